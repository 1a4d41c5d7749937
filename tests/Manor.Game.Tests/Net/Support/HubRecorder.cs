using System.Reflection;
using Manor.Game.Net;

namespace Manor.Game.Tests.Net.Support;

/// <summary>Subscribes to every hub of <see cref="PacketEvents"/> and records which one was called with what.</summary>
internal sealed class HubRecorder
{
    private static readonly MethodInfo SubscribeMethod = typeof(HubRecorder).GetMethod(nameof(Subscribe), BindingFlags.NonPublic | BindingFlags.Instance)!;

    public HubRecorder()
    {
        foreach (var field in HubFields)
        {
            var recordType = field.FieldType.GetGenericArguments()[0];
            SubscribeMethod.MakeGenericMethod(recordType).Invoke(this, [field.Name, field.GetValue(null)]);
        }
    }

    /// <summary>Every hub of <see cref="PacketEvents"/>, in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> HubFields { get; } = typeof(PacketEvents)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(CallbackList<>))
        .ToList();

    public List<(string Hub, object Record)> Calls { get; } = [];

    private void Subscribe<T>(string hub, CallbackList<T> list) => list.Add(record => Calls.Add((hub, record!)));
}
