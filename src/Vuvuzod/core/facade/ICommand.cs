namespace Vuvuzod.Core;

/// <summary>A command run by the facade's controller for one message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>The base of the facade's commands; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
