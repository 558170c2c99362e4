using Quarl;

namespace Vuvuzod.Core;

/// <summary>A component with cached access to the facade and the managers most components use.</summary>
public class Base : Component
{
    private AppFacade? m_Facade;
    private ILuaHost? m_LuaMgr;
    private object? m_ResMgr;
    private object? m_NetMgr;
    private object? m_SoundMgr;
    private object? m_TimerMgr;
    private object? m_ThreadMgr;
    private object? m_ObjectPoolMgr;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages is null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    // A cached manager is looked up again while it is absent, so a component made before its manager
    // finds it once it is registered.
    protected ILuaHost? LuaManager => m_LuaMgr is EngineObject cached && EngineObject.IsAlive(cached) ? m_LuaMgr : m_LuaMgr = facade.GetManager<ILuaHost>(ManagerName.Lua);
    protected object? ResManager => m_ResMgr ??= facade.GetManager<object>(ManagerName.Resource);
    protected object? NetManager => m_NetMgr ??= facade.GetManager<object>(ManagerName.Network);
    protected object? SoundManager => m_SoundMgr ??= facade.GetManager<object>(ManagerName.Sound);
    protected object? TimerManager => m_TimerMgr ??= facade.GetManager<object>(ManagerName.Timer);
    protected object? ThreadManager => m_ThreadMgr ??= facade.GetManager<object>(ManagerName.Thread);
    protected object? ObjPoolManager => m_ObjectPoolMgr ??= facade.GetManager<object>(ManagerName.ObjectPool);
}
