using System.Numerics;
using Busline.Platform.Core;
using Busline.Platform.Rendering;

namespace Busline.Game.Util;

/// <summary>
/// Scrolls the main texture of its object's renderer at a constant speed, in <see cref="Update"/>. The offset is
/// worked out from the scaled game time since the start of the run, not added up, so it stands still while the game
/// is paused and depends only on the time. It moves the renderer's own copy of the material, never a shared one.
/// </summary>
public sealed class OffsetTexture : Component
{
    /// <summary>Texture widths per second of game time.</summary>
    public float offsetX;

    /// <summary>Texture heights per second of game time.</summary>
    public float offsetY;

    private Material? _material;

    protected override void Start() => _material = GetComponent<MeshRenderer>()?.Material;

    protected override void Update()
    {
        if (_material == null) return;
        float t = (float)Time.TimeAsDouble;
        _material.SetTextureOffset("_MainTex", new Vector2(offsetX * -t, offsetY * -t));
    }
}
