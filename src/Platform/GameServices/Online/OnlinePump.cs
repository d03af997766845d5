using Engine.Core;

namespace Platform.GameServices.Online;

/// <summary>
/// The online platform's object in the runtime's persistent scene: it tells the platform when the app
/// is paused or a scene is switched, the moments when unsent scores go to the server at once.
/// </summary>
internal sealed class OnlinePump : Component
{
    public const string ObjectName = "GameServicesOnline";

    private OnlineGameServices _owner = null!;
    private Scene? _scene;

    public static OnlinePump Create(Runtime runtime, OnlineGameServices owner)
    {
        GameObject go = runtime.PersistentScene.CreateObject(ObjectName);
        OnlinePump pump = go.AddComponent(new OnlinePump());
        pump._owner = owner;
        pump._scene = runtime.ActiveScene;
        return pump;
    }

    protected override void Update()
    {
        if (Runtime.ActiveScene != _scene)
        {
            _scene = Runtime.ActiveScene;
            _owner.DeliverNow();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _owner.DeliverNow();
        }
    }
}
