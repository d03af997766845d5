namespace Engine.Injection;

/// <summary>One installation step for one scope: registrations in a visible order.</summary>
public abstract class ScopeInstaller
{
    public DiContainer Container { get; internal set; } = null!;

    public abstract void InstallBindings();
}

/// <summary>An installer placed in a scene as a component; the scene's scope runs it when the scene loads.</summary>
public abstract class MonoInstaller : Core.Component
{
    public DiContainer Container { get; internal set; } = null!;

    public abstract void InstallBindings();
}
