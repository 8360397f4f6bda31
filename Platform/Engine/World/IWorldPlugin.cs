namespace Plat.Engine;

/// <summary>
/// A layer's part of the world: when the world is built it provides the layer's services, fills the
/// frame steps the layer owns and says what disposing the world releases.
/// </summary>
public interface IWorldPlugin
{
    void Build(WorldBuilder world);
}
