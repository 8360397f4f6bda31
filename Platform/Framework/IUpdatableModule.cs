namespace Plat.Framework;

/// <summary>A module the registry updates every frame, in the Modules phase.</summary>
public interface IUpdatableModule
{
    /// <summary>Higher priorities update first; equal priorities in the order the modules were created.</summary>
    int Priority { get; }

    /// <summary>One frame: scaled and real seconds since the previous frame.</summary>
    void Update(float elapsed, float realElapsed);
}
