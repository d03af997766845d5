/*
 * Turns a bubble kind into a new bubble when BubbleManager finds its pool empty; ProjectContextSO
 * binds it behind AbstractBubbleFactory.Factory.
 */
using Engine.Core;
using Engine.Injection;

namespace Tavoro.Script.SuperMode;

/// <summary>Makes a bubble from its object template "Bubble/" + kind, with every component injected.</summary>
public sealed class CustomBubbleFactory : IFactory<string, AbstractBubbleFactory>
{
    public const string TemplateFolder = "Bubble/";

    [Inject]
    public DiContainer Container = null!;

    public AbstractBubbleFactory Create(string param)
    {
        // BubbleManager passes "Bubble", which gives "Bubble/Bubble".
        string template = TemplateFolder + param;
        GameObject go = Container.InstantiateTemplate(template);
        // Throws here, naming the template, because BubbleManager uses the result without a null
        // check.
        return go.GetComponent<AbstractBubbleFactory>()
            ?? throw new InjectionException($"the template \"{template}\" has no bubble component on its root");
    }
}
