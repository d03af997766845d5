using Tavoro.Script.Transfer;

public sealed partial class ProjectContextSO
{
    private partial void BindProfileTransfer() => Container.Bind<ProfileTransfer>().AsSingle();
}
