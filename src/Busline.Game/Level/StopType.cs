namespace Busline.Game.Level;

/// <summary>What a bus stop does when its gauge fills: passengers board, or everyone on board alights.</summary>
public enum StopType
{
    Pick = 0,
    Drop = 1,
}
