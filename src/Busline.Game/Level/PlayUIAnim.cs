using Busline.Platform.Core;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>
/// Toggles the panel tween on its own object: by itself <see cref="delay"/> seconds of game time after its start when
/// <see cref="playAutomatically"/> is set, or whenever <see cref="PlayAnim"/> is called (menus and the splash call it).
/// </summary>
public sealed class PlayUIAnim : Component
{
    public float delay;
    public bool playAutomatically;

    protected override void Start()
    {
        if (playAutomatically) Invoke(nameof(PlayAnim), delay, PlayAnim);
    }

    public void PlayAnim() => GetComponent<PanelTween>()?.OpenClose();
}
