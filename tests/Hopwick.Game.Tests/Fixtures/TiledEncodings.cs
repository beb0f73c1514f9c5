/*
 * Turns the tile layers of a map's JSON into another storage format so that one map can be read
 * back in several. Reencode parses the text and Walk edits the tree in place, calling itself for
 * nested layers. On the way in, each tile layer's data must be a plain JSON array of ids.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Hopwick.Game.Tests;

/// <summary>Rewrites a map's tile layers in another of the editor's tile formats, as the editor would save them.</summary>
public static class TiledEncodings
{
    public static string Reencode(string mapJson, string encoding, string compression)
    {
        var doc = JsonNode.Parse(mapJson, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true })!;
        Walk(doc["layers"]!.AsArray(), encoding, compression);
        return doc.ToJsonString();
    }

    private static void Walk(JsonArray layers, string encoding, string compression)
    {
        foreach (var layer in layers)
        {
            if (layer!["layers"] is JsonArray inner) Walk(inner, encoding, compression);
            if ((string?)layer["type"] != "tilelayer") continue;
            // The data is already a number list, so only the label changes.
            if (encoding == "csv") { layer["encoding"] = "csv"; continue; }
            var ids = layer["data"]!.AsArray().Select(v => (uint)v!).ToArray();
            var raw = new byte[ids.Length * 4];
            // Each id takes four bytes, lowest first: 258 becomes 02 01 00 00.
            for (int i = 0; i < ids.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(raw.AsSpan(i * 4), ids[i]);
            layer["encoding"] = encoding;
            layer["compression"] = compression;
            layer["data"] = Convert.ToBase64String(Compress(raw, compression));
        }
    }

    private static byte[] Compress(byte[] raw, string compression)
    {
        if (compression is not ("zlib" or "gzip")) return raw;
        var output = new MemoryStream();
        // Closing the compressor writes its last block; ToArray still works on the closed stream.
        using (Stream s = compression == "zlib" ? new ZLibStream(output, CompressionLevel.Optimal) : new GZipStream(output, CompressionLevel.Optimal))
            s.Write(raw);
        return output.ToArray();
    }
}
