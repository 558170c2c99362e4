namespace Vuvuzod.Core;

/// <summary>The base of components that receive facade messages.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
