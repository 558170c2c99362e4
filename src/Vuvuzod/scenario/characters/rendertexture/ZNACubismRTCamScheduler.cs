using System.Text;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Lets only a few model cameras render per frame (<see cref="RenderBatchCountPerFrame"/>, 2 by default), in
/// turn, and only those whose model shows something their texture does not hold yet: a model standing still
/// keeps the picture it has and costs its camera nothing. Cameras whose model changed take their turns in
/// queue order; a camera that rendered goes to the back. With N changing models and a batch of B, each
/// texture is redrawn every ceil(N / B) frames. It runs every frame after the models have been evaluated.
/// </summary>
public sealed class ZNACubismRTCamScheduler : Component
{
    public const string Tag = nameof(ZNACubismRTCamScheduler);
    public const string ObjectName = "ZNA RenderTexture Camera Scheduler";

    /// <summary>Order of the frame hook: after the models' own late update (100), before the cameras draw.</summary>
    public const int HookOrder = 110;

    /// <summary>How many model cameras may render in one frame.</summary>
    public static int RenderBatchCountPerFrame = 2;

    private static ZNACubismRTCamScheduler? s_instance;

    private readonly List<ZNACubismRenderTextureCam> m_cameraQueue = new();
    private readonly List<ZNACubismRenderTextureCam> m_turn = new();
    private int m_queueCheckCountdown;
    private IDisposable? m_hook;

    /// <summary>The scheduler, made on first use (an object kept across scene loads).</summary>
    public static ZNACubismRTCamScheduler Scheduler
    {
        get
        {
            if (s_instance is { IsDestroyed: false } s) return s;
            var obj = new SceneObject(ObjectName) { HideFlags = HideFlags.DontSave };
            SceneObject.KeepAcrossSceneLoads(obj);
            return s_instance = obj.AddComponent<ZNACubismRTCamScheduler>();
        }
    }

    /// <summary>The scheduler when one exists, else null (without making one).</summary>
    internal static ZNACubismRTCamScheduler? Existing => s_instance is { IsDestroyed: false } s ? s : null;

    /// <summary>The cameras queued, in turn order.</summary>
    public IReadOnlyList<ZNACubismRenderTextureCam> Queue => m_cameraQueue;

    public void Enqueue(ZNACubismRenderTextureCam? cam)
    {
        if (cam is null || cam.IsDestroyed || m_cameraQueue.Contains(cam)) return;
        m_cameraQueue.Add(cam);
        m_queueCheckCountdown = 30;
    }

    public void Dequeue(ZNACubismRenderTextureCam? cam)
    {
        if (cam is null) return;
        m_cameraQueue.Remove(cam);
    }

    protected override void Awake() => m_hook = Engine.AddStageHook(FrameStage.LateUpdate, _ => Render(), HookOrder);

    protected override void OnDestroy()
    {
        m_hook?.Dispose();
        m_hook = null;
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>One frame's turn: the next cameras whose models changed render, the others keep their pictures.</summary>
    public void Render()
    {
        m_cameraQueue.RemoveAll(c => c is null || c.IsDestroyed);
        if (m_cameraQueue.Count == 0) return;
        CheckQueueLength();
        int batch = Math.Max(0, RenderBatchCountPerFrame);
        m_turn.Clear();
        if (ZNACubismRenderTextureCam.ManualInvokeRender)
        {
            // Each model is brought up to date in turn order until the batch has found enough that changed.
            for (int i = 0; i < m_cameraQueue.Count && m_turn.Count < batch; i++)
            {
                var cam = m_cameraQueue[i];
                if (cam.Camera?.TargetTexture is null) continue;
                cam.BringModelUpToDate();
                if (!cam.HasNewContent) continue;
                m_turn.Add(cam);
                cam.DrawNow();
            }
        }
        else
        {
            foreach (var cam in m_cameraQueue)
            {
                // A camera without a texture would draw onto the screen: it never takes a turn.
                bool takes = m_turn.Count < batch && cam.Camera?.TargetTexture is not null && cam.HasNewContent;
                if (takes) m_turn.Add(cam);
                if (cam.Camera is not { } camera) continue;
                camera.Enabled = takes;
                if (takes) camera.TargetTexture?.DiscardContents();
            }
        }
        foreach (var cam in m_turn)
        {
            m_cameraQueue.Remove(cam);
            m_cameraQueue.Add(cam);
        }
        m_turn.Clear();
    }

    private void CheckQueueLength()
    {
        if (m_queueCheckCountdown <= 0 || m_cameraQueue.Count <= 4) return;
        if (--m_queueCheckCountdown > 0) return;
        var text = new StringBuilder();
        text.AppendFormat("More than 4 cam is queued! Current queue length: {0}.", m_cameraQueue.Count);
        for (int i = 0; i < m_cameraQueue.Count; i++)
            text.Append('\n').AppendFormat("({0}) {1}", i, m_cameraQueue[i].TargetModel?.SceneObject.Name ?? string.Empty);
        ZNLUtil.LogError(Tag, text.ToString());
    }
}
