using Quarl.Characters.Models;
using Vuvuzod.Scenario.Rendering;

namespace Vuvuzod.Scenario.Characters;

// The baked curves the cross-fade override asks for, and the static switches of off-screen rendering.
public sealed partial class ZNACubismCtrl
{
    /// <summary>The model's parameter of that id, or null.</summary>
    public ModelParameter? GetParameter(string? parameterID) =>
        parameterID is null || Model is not { } model ? null : model.FindParameter(parameterID);

    /// <summary>The model's part of that id, or null.</summary>
    public ModelPart? GetPart(string? partID) =>
        partID is null || Model is not { } model ? null : model.FindPart(partID);

    /// <summary>The parameter's last key in the motion faded from (0 for no such parameter, its default without curves).</summary>
    public float GetParamLastFrameValueInLastMotion(string? parameterID)
    {
        if (GetParameter(parameterID) is not { } p) return 0f;
        return curvesCache is { IsDestroyed: false } cache
            ? cache.GetParamEndPointFrameValueInMotion(m_lastMotionName, parameterID, true, p.DefaultValue)
            : p.DefaultValue;
    }

    /// <summary>The parameter's first key in the current motion.</summary>
    public float GetParamFirstFrameValueInCurrentMotion(string? parameterID)
    {
        if (GetParameter(parameterID) is not { } p) return 0f;
        return curvesCache is { IsDestroyed: false } cache
            ? cache.GetParamEndPointFrameValueInMotion(m_currentMotionName, parameterID, false, p.DefaultValue)
            : p.DefaultValue;
    }

    /// <summary>The parameter's value at <paramref name="time"/> seconds into the current motion.</summary>
    public float GetParamValueInCurrentMotion(string? parameterID, float time)
    {
        if (GetParameter(parameterID) is not { } p) return 0f;
        return curvesCache is { IsDestroyed: false } cache
            ? cache.GetParamValueInMotion(m_currentMotionName, parameterID, time, p.DefaultValue)
            : p.DefaultValue;
    }

    /// <summary>The part's last opacity key in the motion faded from (1 for no such part or without curves).</summary>
    public float GetPartLastFrameOpacityInLastMotion(string? partID)
    {
        if (GetPart(partID) is null) return 1f;
        return curvesCache is { IsDestroyed: false } cache ? cache.GetPartEndPointFrameOpacityInMotion(m_lastMotionName, partID, true, 1f) : 1f;
    }

    public float GetPartFirstFrameOpacityInCurrentMotion(string? partID)
    {
        if (GetPart(partID) is null) return 1f;
        return curvesCache is { IsDestroyed: false } cache ? cache.GetPartEndPointFrameOpacityInMotion(m_currentMotionName, partID, false, 1f) : 1f;
    }

    public float GetPartOpacityInCurrentMotion(string? partID, float time)
    {
        if (GetPart(partID) is null) return 1f;
        return curvesCache is { IsDestroyed: false } cache ? cache.GetPartOpacityInMotion(m_currentMotionName, partID, time, 1f) : 1f;
    }

    // ---- static switches

    /// <summary>Model evaluations run as tasks on the thread pool (on) or on the main thread (off).</summary>
    public static void EnableLive2DAsyncTaskMode(bool enabled) => ModelUpdateTasks.EnableBuiltInHandler(enabled);

    public static bool IsLive2DAsyncTaskModeEnabled => ModelUpdateTasks.HasHandler;

    /// <summary>Model cameras are rendered (and their models updated) by the scheduler by hand.</summary>
    public static void ManualInvokeRTCameraRender(bool invokeManually) => ZNACubismRenderTextureCam.ManualInvokeRender = invokeManually;

    public static bool IsManualInvokeRTCameraRender => ZNACubismRenderTextureCam.ManualInvokeRender;

    /// <summary>Model cameras set up from now on take turns through the scheduler.</summary>
    public static void EnableRTCameraScheduler(bool enabled) => ZNACubismRenderTextureCam.EnableCamScheduler = enabled;

    /// <summary>How many model cameras the scheduler lets render in one frame.</summary>
    public static int RTCameraRenderBatchCount
    {
        get => ZNACubismRTCamScheduler.RenderBatchCountPerFrame;
        set => ZNACubismRTCamScheduler.RenderBatchCountPerFrame = value;
    }

    /// <summary>The render-texture size asked for when a model gives none (before it is limited to the device).</summary>
    public static void SetDefaultRTMeasure(int width, int height)
    {
        ZNARenderHelper.DefaultRTMeasureW = width;
        ZNARenderHelper.DefaultRTMeasureH = height;
    }

    public static void SetHalfSizeRTMemLimit(int limit) => ZNARenderHelper.HalfSizeRTMemLimit = limit;
}
