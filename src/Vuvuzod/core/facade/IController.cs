/*
 * Declares the operations that bind message names to command factories or to views, and that run a
 * message.
 */
namespace Vuvuzod.Core;

public interface IController
{
    void RegisterCommand(string messageName, Func<ICommand?> commandType);
    void RegisterViewCommand(IView view, string[] commandNames);
    void ExecuteCommand(IMessage message);
    void RemoveCommand(string messageName);
    void RemoveViewCommand(IView view, string[] commandNames);
    bool HasCommand(string messageName);
}
