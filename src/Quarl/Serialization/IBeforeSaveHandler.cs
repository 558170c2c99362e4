namespace Quarl;

/// <summary>
/// A component that tidies its saved state just before its object is written as a template or scene
/// (a control that puts a moved handle back, for instance). Called once per write, before any value is read.
/// </summary>
public interface IBeforeSaveHandler
{
    void OnBeforeSave();
}
