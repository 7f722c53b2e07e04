namespace Busline.Game.Traffic;

/// <summary>Something the fixed-step registry drives: cars and pedestrians have no per-step callback of their own.</summary>
public interface IUpdateable
{
    /// <summary>Advances the object by one physics step of <paramref name="dt"/> seconds.</summary>
    void OnUpdate(float dt);
}
