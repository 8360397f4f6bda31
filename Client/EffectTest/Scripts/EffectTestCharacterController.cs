using System.Numerics;
using Plat.Engine;

/// <summary>Moves the test character in the world X/Y plane with the raw movement axes.</summary>
public class EffectTestCharacterController : Component
{
    [Header("移动参数")]
    public float moveSpeed = 5f;

    protected override void OnUpdate()
    {
        var h = Input.GetAxisRaw("Horizontal");
        var v = Input.GetAxisRaw("Vertical");
        if (h == 0f && v == 0f)
            return;
        var input = new Vector3(h, v, 0f);
        var m = input.Length();
        // Normalised so diagonal input is as fast as straight input.
        var direction = m > 0.00001f ? input / m : Vector3.Zero;
        Transform.TranslateWorld(direction * moveSpeed * FrameTime.Delta);
    }
}
