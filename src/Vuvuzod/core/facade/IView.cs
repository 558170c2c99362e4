namespace Vuvuzod.Core;

/// <summary>Something that receives the facade's messages it registered for.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
