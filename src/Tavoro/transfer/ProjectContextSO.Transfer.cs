using Tavoro.Script.Transfer;

public sealed partial class ProjectContextSO
{
    /// <summary>The profile files' service, and the host's request for one at start, when it made one.</summary>
    private partial void BindProfileTransfer()
    {
        Container.Bind<ProfileTransfer>().AsSingle();
        Container.BindInterfacesAndSelfTo<LinkCarrier>().AsSingle().NonLazy();
        Container.BindInstance(new ExportFolder(Host.ExportFolder ?? Path.GetTempPath()));
        if (Host.ProfileRequest is { } request)
        {
            Container.BindInstance(request);
        }
    }
}
