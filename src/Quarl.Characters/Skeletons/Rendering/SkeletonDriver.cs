namespace Quarl.Characters.Skeletons;

/// <summary>What the skeleton graphic and the skeleton renderer share: the instance, its animation state and its frame update.</summary>
internal sealed class SkeletonDriver
{
    public Skeleton? Skeleton;
    public AnimationState? State;
    public readonly SkeletonMesh Mesh = new();

    public bool IsValid => Skeleton is not null && State is not null;

    /// <summary>Makes the skeleton and state (again, with <paramref name="overwrite"/>) and starts the starting clip.</summary>
    public bool Initialize(SkeletonData? data, string? skin, string? startingClip, bool loop, bool overwrite, string owner)
    {
        if (IsValid && !overwrite && ReferenceEquals(Skeleton!.Data, data)) return true;
        Skeleton = null;
        State = null;
        if (data is null || data.IsDestroyed) return false;
        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skin) && !skeleton.SetSkin(skin))
            EngineLog.Warning($"[Skeleton] {owner}: skeleton {data.Name} has no skin \"{skin}\"");
        skeleton.SetSlotsToSetupPose();
        var state = new AnimationState(data);
        if (!string.IsNullOrEmpty(startingClip))
        {
            if (data.FindClip(startingClip) is { } clip) state.SetAnimation(0, clip, loop);
            else EngineLog.Warning($"[Skeleton] {owner}: skeleton {data.Name} has no clip \"{startingClip}\"");
        }
        Skeleton = skeleton;
        State = state;
        Pose(0f);
        return true;
    }

    /// <summary>Moves the state on, poses the bones from their setup pose and works out their matrices.</summary>
    public void Pose(float delta)
    {
        if (Skeleton is not { } s || State is not { } st) return;
        st.Update(delta);
        s.SetBonesToSetupPose();
        st.Apply(s);
        s.UpdateWorldTransform();
    }
}
