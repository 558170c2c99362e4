using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>Sits on an animated child of a comic so that the child's animation events reach the comic.</summary>
public class ZNAComicEventListener : Component
{
    [SerializedField] protected ZNAComic? m_comic;

    public ZNAComic? comic { get => m_comic; set => m_comic = value; }

    public void ComicEnd()
    {
        if (EngineObject.IsAlive(m_comic)) m_comic!.ComicEnd();
    }

    public void ComicExited()
    {
        if (EngineObject.IsAlive(m_comic)) m_comic!.ComicExited();
    }
}
