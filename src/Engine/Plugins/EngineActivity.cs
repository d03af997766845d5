using Engine.Core;

namespace Engine.Plugins;

/// <summary>The app's activity as plugins see it: the running engine they may show things in.</summary>
public sealed class EngineActivity
{
    public EngineActivity(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }
}
