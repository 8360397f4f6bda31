using Plat.Engine;
using Plat.Rendering;

/// <summary>
/// Refers to engine types that only code loaded at run time uses, so that trimming the client build keeps them.
/// </summary>
[KeepInBuild]
public class DisStripCode : Component
{
    protected override void OnCreate()
    {
        RegisterType<Collider>();
        RegisterType<Collider2D>();
        RegisterType<Collision>();
        RegisterType<Collision2D>();
        RegisterType<CapsuleCollider2D>();
        RegisterType<Rigidbody>();
        RegisterType<Rigidbody2D>();
        RegisterType<Ray>();
        RegisterType<Ray2D>();
        RegisterType<Mesh>();
        RegisterType<MeshRenderer>();
        RegisterType<AnimationClip>();
        RegisterType<AnimationCurve>();
        RegisterType<AnimationEvent>();
        RegisterType<AnimationState>();
        RegisterType<Animator>();
        RegisterType<Animation>();
    }

    private void RegisterType<T>()
    {
    }
}
