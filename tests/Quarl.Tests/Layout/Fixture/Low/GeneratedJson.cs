using System.Text.Json.Serialization;

namespace Quarl.Tests.Layout.Fixture.Low;

// A type the JSON source generator completes: most of its code is written into the obj folder at build time.

internal sealed class LowRecord
{
    public int Count { get; set; }
}

[JsonSerializable(typeof(LowRecord))]
internal sealed partial class LowRecordJson : JsonSerializerContext;
