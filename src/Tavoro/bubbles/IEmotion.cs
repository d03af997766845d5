using Engine.Core;

namespace Tavoro.Script.SuperMode;

/// <summary>The two reactions a component can show to a bubble: one for success, one for failure.</summary>
public interface IEmotion
{
    void ShowSuccessEmotion(GameObject bubble);

    void ShowFailEmotion(GameObject bubble);
}
