using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Pilgrimage.Server.Rooms;

/// <summary>
/// Reads the messages clients send strictly: an object written as an array must have exactly as many fields as its
/// type has keys, where the standard formatters fill a short array with defaults and skip the rest of a long one.
/// Everything else, and all writing, goes to the inner resolver.
/// </summary>
internal sealed class ExactFieldsResolver(IFormatterResolver inner) : IFormatterResolver
{
    private readonly ConcurrentDictionary<Type, object?> _formatters = new();

    // Asked once per argument of every message: the factory is static so a lookup allocates nothing.
    public IMessagePackFormatter<T>? GetFormatter<T>() =>
        (IMessagePackFormatter<T>?)_formatters.GetOrAdd(typeof(T), static (type, inner) => KeyCount(type) is { } count
            ? new ExactFieldsFormatter<T>(inner.GetFormatter<T>() ?? throw new FormatterNotRegisteredException(type.FullName), count)
            : inner.GetFormatter<T>(), inner);

    /// <summary>The number of array fields of a keyed message type; null for any other type.</summary>
    private static int? KeyCount(Type type)
    {
        if (type.GetCustomAttribute<MessagePackObjectAttribute>() is not { KeyAsPropertyName: false })
        {
            return null;
        }

        var keys = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Select(m => m.GetCustomAttribute<KeyAttribute>()?.IntKey)
            .OfType<int>()
            .ToArray();
        return keys.Length == 0 ? null : keys.Max() + 1;
    }

    private sealed class ExactFieldsFormatter<T>(IMessagePackFormatter<T> inner, int count) : IMessagePackFormatter<T>
    {
        public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => inner.Serialize(ref writer, value, options);

        public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
        {
            if (!reader.IsNil)
            {
                var peek = reader.CreatePeekReader();
                var fields = peek.NextMessagePackType == MessagePackType.Array ? peek.ReadArrayHeader() : -1;
                if (fields != count)
                {
                    throw new MessagePackSerializationException(fields < 0
                        ? $"{typeof(T).Name} must be an array of {count} fields"
                        : $"{typeof(T).Name} has {count} fields, not {fields}");
                }
            }

            return inner.Deserialize(ref reader, options);
        }
    }
}
