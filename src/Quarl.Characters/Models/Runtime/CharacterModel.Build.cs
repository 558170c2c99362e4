/*
 * Builds the scene objects under a model from its Data, on waking and whenever the data is changed
 * after that. Build finishes pending work on the old evaluator, replaces the evaluator and masks,
 * then has Adopt reuse or create the three groups of children before it sets up rendering and
 * motions. Index i means the same item in the data, the component arrays and the child order.
 */
using Quarl.Animation;

namespace Quarl.Characters.Models;

public sealed partial class CharacterModel
{
    /// <summary>
    /// Makes the parameter, part and drawable objects for the data, or takes over those a clone brought along
    /// when they match it; gives the model a render controller, and an animator with the motions when it has any.
    /// </summary>
    private void Build()
    {
        _built = true;
        // A queued evaluation works on the old evaluator, so it has to finish before that is
        // replaced.
        ModelUpdateTasks.Complete(this);
        _masks?.Dispose();
        _masks = null;
        var data = Data;
        if (data is null)
        {
            _evaluator = null;
            RemoveChild(ParametersObjectName);
            RemoveChild(PartsObjectName);
            RemoveChild(DrawablesObjectName);
            _parameters = [];
            _parts = [];
            _drawables = [];
            _parametersRoot = _partsRoot = _drawablesRoot = null;
            return;
        }
        _evaluator = new ModelEvaluator(data);
        // These snapshots hold the old evaluator's values. Clearing them makes RunControllers
        // start afresh instead of restoring old values into the new model.
        _preControl = _postControl = null;
        _masks = new ModelMasks(data) { TextureSize = _maskTextureSize };

        _parametersRoot = Adopt<ModelParameter>(ParametersObjectName, data.Parameters.Select(p => p.Id).ToArray(), out var parameters);
        for (int i = 0; i < parameters.Length; i++) parameters[i].Link(this, i, data.Parameters[i].Id);
        _parameters = parameters;

        _partsRoot = Adopt<ModelPart>(PartsObjectName, data.Parts.Select(p => p.Id).ToArray(), out var parts);
        for (int i = 0; i < parts.Length; i++) parts[i].Link(this, i, data.Parts[i].Id);
        _parts = parts;

        _drawablesRoot = Adopt<ModelDrawable>(DrawablesObjectName, data.Drawables.Select(d => d.Id).ToArray(), out var drawables);
        for (int i = 0; i < drawables.Length; i++) drawables[i].Link(this, i, data.Drawables[i].Id);
        _drawables = drawables;

        RenderController = GetComponent<ModelRenderController>() ?? SceneObject.AddComponent<ModelRenderController>();
        RenderController.Attach(this);
        // Comes after the children exist, since clips reach them by path. An animator that already
        // has a controller keeps it and is only rebound.
        if (data.MotionController is { } controller)
        {
            var animator = GetComponent<Animator>() ?? SceneObject.AddComponent<Animator>();
            if (animator.Controller is null) animator.Controller = controller;
            else animator.Rebind();
        }
        // Evaluated here directly so the renderers have meshes before the first frame; inputs,
        // controllers and MeshesUpdated are not run.
        _evaluator.Evaluate();
        UpdateRenderers();
    }

    private SceneObject Adopt<T>(string rootName, string[] ids, out T[] components) where T : Component
    {
        components = new T[ids.Length];
        var existing = Transform.Find(rootName);
        // Children are reused only if count, order, names and component type all match; otherwise
        // the whole group is replaced.
        if (existing is not null && existing.ChildCount == ids.Length)
        {
            bool fits = true;
            for (int i = 0; i < ids.Length && fits; i++)
            {
                var child = existing.GetChild(i).SceneObject;
                fits = child.Name == ids[i] && child.GetComponent<T>() is { } c && (components[i] = c) is not null;
            }
            if (fits) return existing.SceneObject;
        }
        // Destroyed at once, so the new group does not share its name with the old one. Entries
        // left from a failed match are overwritten below.
        if (existing is not null) DestroyImmediate(existing.SceneObject);
        var root = new SceneObject(rootName) { HideFlags = HideFlags.DontSave, Layer = SceneObject.Layer };
        root.Transform.SetParent(Transform, keepWorld: false);
        for (int i = 0; i < ids.Length; i++)
        {
            var child = new SceneObject(ids[i]) { HideFlags = HideFlags.DontSave, Layer = SceneObject.Layer };
            child.Transform.SetParent(root.Transform, keepWorld: false);
            components[i] = child.AddComponent<T>();
        }
        return root;
    }

    private void RemoveChild(string name)
    {
        if (Transform.Find(name) is { } t) DestroyImmediate(t.SceneObject);
    }
}
