namespace Plat.Rendering;

/// <summary>What a clear empties; <see cref="All"/> (7) is colour, depth and stencil.</summary>
[Flags]
public enum ClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    All = 7,
}

/// <summary>
/// Camera textures a pass reads: the pipeline renders depth and normals before the camera's geometry when
/// an active pass declares them; the colour image is there while the camera renders.
/// </summary>
[Flags]
public enum PipelineInput
{
    None = 0,
    /// <summary>The camera's depth texture ("_CameraDepthTexture").</summary>
    Depth = 1,
    /// <summary>The camera's normals texture ("_CameraNormalsTexture": normals and linear depth of the opaque geometry).</summary>
    Normals = 2,
    /// <summary>The camera's colour image ("_CameraColorTexture", the blit source of a full-screen pass).</summary>
    Color = 4,
}

/// <summary>Ordered positions in a camera's frame where passes run; passes may also use values in between.</summary>
public enum InjectionPoint
{
    /// <summary>Right after the pipeline's pre-passes, before any opaque geometry.</summary>
    AfterPrePasses = 200,
    /// <summary>Right after opaque geometry (the default of a pass).</summary>
    AfterOpaque = 300,
    BeforeSkybox = 350,
    BeforeTransparent = 450,
    BeforePostProcessing = 550,
    AfterPostProcessing = 600,
}

/// <summary>How a draw orders the renderers it draws.</summary>
[Flags]
public enum SortFlags
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    /// <summary>Farthest first (transparent geometry).</summary>
    BackToFront = 4,
    /// <summary>Nearest first, in coarse distance buckets.</summary>
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>Depth comparison functions; numbering fixed.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>Which parts of a pass's render state an override replaces.</summary>
[Flags]
public enum StateMask
{
    Nothing = 0,
    Blend = 1,
    Raster = 2,
    Depth = 4,
    Stencil = 8,
    Everything = 15,
}

public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}

/// <summary>Colour blending of a shader pass.</summary>
public enum BlendMode
{
    /// <summary>Writes replace the target (data passes).</summary>
    Off = 0,
    /// <summary>Source over destination by source alpha.</summary>
    Alpha = 1,
    /// <summary>Adds to the target.</summary>
    Additive = 2,
    /// <summary>Multiplies the target.</summary>
    Multiply = 3,
}
