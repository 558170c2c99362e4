using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The command of the facade message "DispatchMessage": hands one socket event (its code and buffer, as
/// the network manager sends them) to the Lua function "OnSocket" of the table "Network". The network
/// manager registers it when it wakes, so socket events reach the scripts.
/// </summary>
public sealed class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> socketEvent) return;
        Util.CallMethod("Network", "OnSocket", socketEvent.Key, socketEvent.Value);
    }
}
