using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Outgrow.Engine.Serialization;

/// <summary>
/// Compact JSON for plain data records: public fields and public settable properties, named as
/// written in the code and in declaration order (base type first), enums as numbers. Stored
/// progress and settings blobs depend on this shape staying stable.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Writes <paramref name="value"/>. Throws only for types that cannot be written at all (a code fault).</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads text written by <see cref="Serialize{T}"/>. Missing members keep the type's defaults and
    /// unknown ones are ignored. Returns false with a readable <paramref name="error"/> for anything
    /// unreadable; never throws.
    /// </summary>
    public static bool TryDeserialize<T>(string? text, [MaybeNullWhen(false)] out T value, out string error)
    {
        value = default;
        string typeName = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = $"Cannot read {typeName}: the text is empty.";
            return false;
        }

        try
        {
            T? result = JsonSerializer.Deserialize<T>(text, Options);
            if (result is null)
            {
                error = $"Cannot read {typeName}: the text is JSON null.";
                return false;
            }

            value = result;
            error = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            error = $"Cannot read {typeName}: {e.Message}";
        }
        catch (Exception e)
        {
            // NotSupportedException and friends: a type or value the reader cannot build.
            error = $"Cannot read {typeName}: {e.GetType().Name}: {e.Message}";
        }

        return false;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepWritableMembersInDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            // A NaN or infinity in a record must not make saving throw.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepWritableMembersInDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Properties.Count == 0)
        {
            return;
        }

        var kept = new List<(JsonPropertyInfo Property, int Depth, int Group, int Token)>(typeInfo.Properties.Count);
        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            switch (property.AttributeProvider)
            {
                case FieldInfo field when !field.IsInitOnly:
                    kept.Add((property, Depth(field.DeclaringType), 0, field.MetadataToken));
                    break;
                case PropertyInfo prop when prop.SetMethod is { IsPublic: true }:
                    FieldInfo? backing = BackingField(prop);
                    // Auto-properties sort among the fields by their backing field; others follow the fields.
                    kept.Add(backing != null
                        ? (property, Depth(prop.DeclaringType), 0, backing.MetadataToken)
                        : (property, Depth(prop.DeclaringType), 1, prop.MetadataToken));
                    break;
                default:
                    // Read-only fields and get-only properties cannot be read back, so they are not written.
                    break;
            }
        }

        // Reflection does not promise declaration order; metadata tokens follow it within a type.
        kept.Sort((a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Group != b.Group ? a.Group.CompareTo(b.Group)
            : a.Token.CompareTo(b.Token));

        typeInfo.Properties.Clear();
        for (int i = 0; i < kept.Count; i++)
        {
            kept[i].Property.Order = i;
            typeInfo.Properties.Add(kept[i].Property);
        }
    }

    private static FieldInfo? BackingField(PropertyInfo property) =>
        property.DeclaringType?.GetField(
            "<" + property.Name + ">k__BackingField",
            BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (Type? t = type?.BaseType; t != null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
