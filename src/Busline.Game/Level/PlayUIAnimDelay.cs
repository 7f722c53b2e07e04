using Busline.Platform.Core;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>Toggles the panel tween on its own object <see cref="delay"/> seconds of game time after its start (routine "PlayAnim").</summary>
public sealed class PlayUIAnimDelay : Component
{
    public float delay;

    protected override void Start() => StartRoutine("PlayAnim", PlayAnim());

    private IEnumerator<Wait> PlayAnim()
    {
        yield return Wait.Seconds(delay);
        GetComponent<PanelTween>()?.OpenClose();
    }
}
