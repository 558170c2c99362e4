namespace Quarl.Characters.Models;

/// <summary>
/// A model's drawables laid out flat for evaluation: per drawable where its numbers sit and what it is keyed
/// on, all rest positions in one array and every keyed form, as the positions it gives (rest plus offsets), in
/// another. Blending whole positions by weights that add up to 1 gives the rest plus the blended offsets while
/// reading one stream of numbers less. Made once per model data and shared, read-only,
/// by every instance, so many instances of one model read the same numbers.
/// </summary>
internal sealed class ModelLayout
{
    public struct Slot
    {
        public int VertexStart, Length, FormStart, P0, P1, N0, Deformer, Part;
        public float[] Keys0, Keys1, FormOpacity;
    }

    public readonly Slot[] Slots;
    public readonly float[] Rest;
    public readonly float[] Forms;

    public ModelLayout(ModelData data)
    {
        int n = data.Drawables.Count;
        Slots = new Slot[n];
        int vertexFloats = 0, offsetFloats = 0;
        for (int d = 0; d < n; d++)
        {
            var info = data.Drawables[d];
            var grid = info.Grid;
            Slots[d] = new Slot
            {
                VertexStart = vertexFloats,
                Length = info.VertexPositions.Length,
                FormStart = offsetFloats,
                P0 = grid?.P0 ?? -1,
                P1 = grid?.P1 ?? -1,
                N0 = grid?.Keys0.Length ?? 1,
                Keys0 = grid?.Keys0 ?? [0f],
                Keys1 = grid?.Keys1 ?? [0f],
                FormOpacity = info.FormOpacities,
                Deformer = info.Deformer,
                Part = info.Part,
            };
            vertexFloats += info.VertexPositions.Length;
            if (grid is not null) offsetFloats += info.VertexPositions.Length * info.FormOffsets.Length;
        }
        Rest = new float[vertexFloats];
        Forms = new float[offsetFloats];
        for (int d = 0; d < n; d++)
        {
            var info = data.Drawables[d];
            ref var slot = ref Slots[d];
            info.VertexPositions.CopyTo(Rest, slot.VertexStart);
            if (info.Grid is null) continue;
            for (int f = 0; f < info.FormOffsets.Length; f++)
            {
                var offsets = info.FormOffsets[f];
                int at = slot.FormStart + f * slot.Length;
                for (int k = 0; k < offsets.Length; k++) Forms[at + k] = info.VertexPositions[k] + offsets[k];
            }
        }
    }
}
