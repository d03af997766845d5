using Engine.Core;
using Platform.Ads;
using Tavoro.Script.AdsManager;

public sealed partial class ProjectContextSO
{
    private partial void BindAdsModel()
    {
        // The host may bring its own ad network (tests set its clock and failure rates); otherwise the
        // demo network runs on the runtime's clock with the settings shipped in the assets (read by the
        // host already, when it did).
        if (Host.AdNetwork is { } network)
        {
            Container.BindInstance(network);
        }
        else
        {
            Container.BindInterfacesAndSelfTo<AdNetwork>().FromMethod(c =>
            {
                Runtime runtime = c.Resolve<Runtime>();
                return new AdNetwork(runtime, Host.AdNetworkOptions ?? AdNetworkOptions.Load(runtime.Resources.AssetsRoot, runtime.Log));
            }).AsSingle();
        }

        Container.BindInterfacesAndSelfTo<AdsModel>().AsSingle().NonLazy();
    }

    private partial void BindAdsManager() => Container.Bind<AdsManager>().AsSingle();
}
