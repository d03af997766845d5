using Tavoro.Script.SuperMode;

/// <summary>Bubble mode's registrations: a bubble manager per receiver, and the bubble factory.</summary>
public sealed partial class ProjectContextSO
{
    private partial void BindBubbleManager() => Container.Bind<BubbleManager>().AsTransient();

    private partial void BindBubbleFactory() =>
        Container.BindFactory<string, AbstractBubbleFactory, AbstractBubbleFactory.Factory>().FromFactory<CustomBubbleFactory>();
}
