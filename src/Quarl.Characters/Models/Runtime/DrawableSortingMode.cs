namespace Quarl.Characters.Models;

/// <summary>
/// How a <see cref="ModelRenderController"/> keeps a model's drawables in their draw order among the other
/// renderers of the scene. Every mode draws the model the same way; they differ in where the model sits
/// relative to other renderers:
/// by order, the drawables take consecutive sorting orders; by depth, they share the controller's sorting
/// order and sit at z offsets of <see cref="ModelRenderController.DepthOffset"/> apart. "Back to front" counts
/// from the back drawable at the controller's value (the model reaches above it); "front to back" counts from
/// the front drawable (the model reaches below it).
/// </summary>
public enum DrawableSortingMode
{
    BackToFrontByDepth = 0,
    FrontToBackByDepth = 1,
    BackToFrontByOrder = 2,
    FrontToBackByOrder = 3,
}
