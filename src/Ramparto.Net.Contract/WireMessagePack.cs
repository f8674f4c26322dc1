using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Ramparto.Net.Contract;

/// <summary>
/// The contract in SignalR's MessagePack hub protocol, for both ends. A record travels as an array of its
/// members in the order it declares them (<see cref="KeyAttribute"/>), a call argument as [kind, value] with
/// the kinds numbered int 0, float 1, string 2, vector2 3, and an enum as its number.
/// </summary>
/// <remarks>
/// Read as strictly as the JSON encoding: a record whose array holds more or fewer members than the record
/// declares fails to read, as an unknown member fails in JSON, so a peer cannot pass along what the service
/// would ignore; and the reader treats the data as untrusted (bounded depth, hashing that resists collisions).
/// </remarks>
public static class WireMessagePack
{
    public static MessagePackSerializerOptions Options { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(CompositeResolver.Create(ExactRecords.Instance, StandardResolver.Instance))
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>The library's own formatter for each contract record, behind a check of the member count.</summary>
    private sealed class ExactRecords : IFormatterResolver
    {
        public static readonly ExactRecords Instance = new();

        private readonly ConcurrentDictionary<Type, object?> _formatters = new();

        public IMessagePackFormatter<T>? GetFormatter<T>() =>
            (IMessagePackFormatter<T>?)_formatters.GetOrAdd(typeof(T), static type =>
                type.GetCustomAttribute<MessagePackObjectAttribute>() is null
                    ? null
                    : new ExactArrayFormatter<T>(DynamicObjectResolver.Instance.GetFormatterWithVerify<T>(), MemberCount(type)));

        private static int MemberCount(Type type) =>
            type.GetProperties().Count(p => p.GetCustomAttribute<KeyAttribute>() is not null);
    }

    private sealed class ExactArrayFormatter<T>(IMessagePackFormatter<T> inner, int members) : IMessagePackFormatter<T>
    {
        public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
            inner.Serialize(ref writer, value, options);

        public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            var peek = reader.CreatePeekReader();
            if (peek.NextMessagePackType == MessagePackType.Array && peek.ReadArrayHeader() is var count && count != members)
                throw new MessagePackSerializationException($"{typeof(T).Name} has {members} members, not {count}");
            return inner.Deserialize(ref reader, options);
        }
    }
}
