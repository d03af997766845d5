using System.Globalization;
using Engine.Core;
using Engine.Injection;
using static ProjectContextSO;

/// <summary>Writes the current score to the log each time the menu starts.</summary>
public sealed class MenuUi : Component
{
    [Inject]
    private GlobalHolder Holder = null!;

    protected override void Start() => Runtime.Log.Error(Holder.Score.ToString(CultureInfo.InvariantCulture));
}
