namespace Quarl.UI;

/// <summary>Marker of every UI event handler interface; components implement the specific ones.</summary>
public interface IUIEventHandler { }
