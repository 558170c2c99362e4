namespace Quarl.Characters.Models;

/// <summary>
/// Something that feeds a model controller each frame (a timer that blinks, a voice that moves the mouth).
/// Inputs run before controllers, both before the model is evaluated; a disabled input does nothing.
/// </summary>
public abstract class ModelInput : Component
{
    /// <summary>Advances by <paramref name="deltaTime"/> seconds and writes into the controller it feeds.</summary>
    public abstract void Step(CharacterModel model, float deltaTime);
}

/// <summary>Something that writes parameters of a model from a value of its own, each frame before evaluation.</summary>
public abstract class ModelController : Component
{
    /// <summary>Writes the controller's value into the model's parameters now.</summary>
    public abstract void Apply(CharacterModel model);

    /// <summary>Writes into the model on the same object now (nothing without one).</summary>
    public void Apply()
    {
        if (GetComponent<CharacterModel>() is { } model) Apply(model);
    }
}

/// <summary>How a controller's value meets a parameter's value.</summary>
public enum ParameterBlendMode
{
    /// <summary>The parameter becomes the value, mapped onto its range (0 the minimum, 1 the maximum).</summary>
    Override,
    /// <summary>The parameter's distance from its minimum is multiplied by the value.</summary>
    Multiply,
    /// <summary>The value is added to the parameter.</summary>
    Additive,
}

internal static class ParameterBlend
{
    public static void Write(ModelParameter p, float value, ParameterBlendMode mode)
    {
        float min = p.MinimumValue, max = p.MaximumValue;
        p.Value = mode switch
        {
            ParameterBlendMode.Override => min + (max - min) * value,
            ParameterBlendMode.Multiply => min + (p.Value - min) * value,
            _ => p.Value + value,
        };
    }

    /// <summary>The parameters named by <paramref name="ids"/>, or by <paramref name="fallback"/> when none are named.</summary>
    public static void Resolve(CharacterModel model, string[] ids, IReadOnlyList<string> fallback, List<ModelParameter> into)
    {
        into.Clear();
        IReadOnlyList<string> names = ids.Length > 0 ? ids : fallback;
        for (int i = 0; i < names.Count; i++)
            if (model.FindParameter(names[i]) is { } p) into.Add(p);
    }
}
