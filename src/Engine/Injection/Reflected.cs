using System.Diagnostics.CodeAnalysis;

namespace Engine.Injection;

/// <summary>
/// What the container and the object copier read of a type by reflection, written where a type enters
/// them, so a trimmed or natively compiled build keeps exactly that or fails its build with a warning.
/// </summary>
internal static class Reflected
{
    /// <summary>
    /// A type the container makes or injects, or the copier copies: its constructors, its fields and
    /// properties (for [Inject] and for references to remap), and its interfaces (to bind it under each).
    /// </summary>
    /// <remarks>
    /// Not <see cref="DynamicallyAccessedMemberTypes.All"/>, which would keep every nested type's members too
    /// (an enum's reflection over its values, which native code cannot offer). The private members of base
    /// types are read as well; those are kept because every assembly whose types reach the container or
    /// the copier is kept whole (the game's project roots them), see <see cref="BaseTypesKept"/>.
    /// </remarks>
    public const DynamicallyAccessedMemberTypes Injected =
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties
        | DynamicallyAccessedMemberTypes.Interfaces;

    /// <summary>Why a base type's private members may be read: the reason given where they are.</summary>
    public const string BaseTypesKept =
        "A base type's private fields and properties are not covered by the derived type's annotation; the types "
        + "that reach the container and the copier come from the game's own assemblies, which its project keeps whole "
        + "(TrimmerRootAssembly), and so keep them.";
}
