/*
 * Tests EffectTestCharacterController by holding keys in Input.State, running frames with
 * GameLoop.Tick and measuring how far the character has moved. Moves covers the directions at the
 * default speed, and the second test covers a changed speed and time scale.
 */
using System.Numerics;
using Plat.Engine;
using Quorvel.TestSupport;

namespace Scene.Tests;

public sealed class EffectTestCharacterControllerTests : IDisposable
{
    public EffectTestCharacterControllerTests() => TestWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Arrows and letters both steer. The rows without keys and with opposite keys have a zero
    /// direction, which must give no movement rather than the NaN that normalising a zero vector
    /// yields.
    /// </summary>
    public static TheoryData<KeyCode[], float, float, float> Moves => new()
    {
        // keys held, rotation of the character about Z in degrees, expected move along world X and Y
        // (speed 5, frame 0.1 s: 0.5 straight, 0.5 × 0.70710677 per axis on a diagonal)
        { [KeyCode.RightArrow, KeyCode.UpArrow], 0f, 0.35355339f, 0.35355339f },
        { [KeyCode.A, KeyCode.S], 0f, -0.35355339f, -0.35355339f },
        { [KeyCode.RightArrow], 0f, 0.5f, 0f },
        { [KeyCode.DownArrow], 0f, 0f, -0.5f },
        { [], 0f, 0f, 0f },
        { [KeyCode.LeftArrow, KeyCode.RightArrow], 0f, 0f, 0f },
        // World axes, not the character's own.
        { [KeyCode.RightArrow], 90f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moves_at_the_same_speed_in_every_direction_along_the_world_axes(KeyCode[] keys, float degrees, float dx, float dy)
    {
        var character = new SceneObject("Character").AddComponent<EffectTestCharacterController>();
        // Starting away from the origin tells adding to the position from overwriting it.
        var start = new Vector3(1, 2, 3);
        character.Transform.Position = start;
        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        foreach (var k in keys)
            Input.State.SetKey(k, true);

        GameLoop.Tick(0.1f);

        var moved = character.Transform.Position - start;
        Assert.Equal(dx, moved.X, 1e-5f);
        Assert.Equal(dy, moved.Y, 1e-5f);
        Assert.Equal(0f, moved.Z, 1e-5f);
    }

    [Fact]
    public void Speed_and_scaled_frame_time_set_the_distance()
    {
        var character = new SceneObject("Character").AddComponent<EffectTestCharacterController>();
        character.moveSpeed = 2f;
        FrameTime.Scale = 0.5f;
        Input.State.SetKey(KeyCode.UpArrow, true);

        // Each tick moves 2 × 0.2 × 0.5 = 0.2, so two ticks give 0.4.
        GameLoop.Tick(0.2f);
        GameLoop.Tick(0.2f);

        Assert.Equal(0.4f, character.Transform.Position.Y, 1e-5f);
    }
}
