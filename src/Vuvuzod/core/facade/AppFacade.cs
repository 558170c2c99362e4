namespace Vuvuzod.Core;

/// <summary>The application's facade, made on first use (main thread only, so no lock).</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    protected AppFacade() { }

    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>Sends "StartUp" once to whatever command the start-up registered, then forgets that command.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP, null);
        RemoveMultiCommand(NotiConst.START_UP);
    }
}
