using Manor.Engine;

namespace Manor.Game.Net;

/// <summary>Where a subscriber's exception goes: the diagnostic log, never further up the poll.</summary>
internal static class CallbackFault
{
    public static void Report(Exception ex, string list, Delegate callback)
    {
        var where = $"{list} subscriber {callback.Method.DeclaringType?.Name}.{callback.Method.Name}";
        if (Runtime.HasCurrent) Runtime.Current.Log.Exception(ex, where);
        else Console.Error.WriteLine($"Exception in {where}: {ex}");
    }
}
