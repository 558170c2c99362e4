using System.Reflection;
using Quarl.Lua.Marshaling;

namespace Quarl.Lua.Binding;

// Events: Lua subscribes with obj:add_Name(fn) and unsubscribes with obj:remove_Name(fn). The
// binder keeps the delegate made for each function so the same Lua function removes it again,
// and releases the function's handle when it is removed or the state closes.
public sealed unsafe partial class LuaBinder
{
    private sealed class Subscription
    {
        public required object? Target;
        public required EventInfo Event;
        public required LuaFunction Function;
        public required Delegate Handler;
        public required Action<object?, Delegate> Remove;
    }

    private readonly List<Subscription> _subscriptions = new();

    /// <summary>Event handlers Lua has added and not removed.</summary>
    public int EventSubscriptionCount => _subscriptions.Count;

    private Overload EventOverload(EventInfo ev, Action<object?, Delegate> accessor, bool adding, bool instance)
    {
        var handlerType = ev.EventHandlerType!;
        int argBase = instance ? 2 : 1;
        LuaInvoker invoke = adding
            ? (s, L, self, argc) =>
            {
                var fn = LuaMarshal.Read<LuaFunction>(s, L, argBase) ?? throw new LuaConversionException("a function is expected for event " + ev.Name);
                Delegate handler;
                try
                {
                    handler = DelegateFactory.Create(handlerType, fn);
                    accessor(self, handler);
                }
                catch
                {
                    // Not subscribed: nothing will ever remove the handle.
                    fn.Release();
                    throw;
                }
                _subscriptions.Add(new Subscription { Target = self, Event = ev, Function = fn, Handler = handler, Remove = TypeMembers.For(ev.DeclaringType!).RemoverOf(ev, instance) });
                return 0;
            }
            : (s, L, self, argc) =>
            {
                using var fn = LuaMarshal.Read<LuaFunction>(s, L, argBase);
                if (fn is null) return 0;
                for (int i = _subscriptions.Count - 1; i >= 0; i--)
                {
                    var sub = _subscriptions[i];
                    if (!ReferenceEquals(sub.Target, self) || sub.Event != ev || !sub.Function.ValueEquals(fn)) continue;
                    accessor(self, sub.Handler);
                    sub.Function.Release();
                    _subscriptions.RemoveAt(i);
                    break;
                }
                return 0;
            };
        return new Overload(invoke)
        {
            Name = (adding ? "add_" : "remove_") + ev.Name,
            ArgBase = argBase,
            ParameterTypes = [typeof(LuaFunction)],
            MinArgs = 1,
            MaxArgs = 1,
            MultipleResults = false,
            Generality = 0,
        };
    }

    /// <summary>Removes every handler Lua added (the state calls this when it closes).</summary>
    public void RemoveAllEventHandlers()
    {
        foreach (var sub in _subscriptions)
        {
            try { sub.Remove(sub.Target, sub.Handler); }
            catch (Exception) { /* the event source may be gone; the handle is released all the same */ }
            sub.Function.Release();
        }
        _subscriptions.Clear();
    }
}
