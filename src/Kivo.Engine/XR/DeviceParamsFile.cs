using System.Buffers.Binary;
using System.Reflection;

namespace Kivo.Engine.XR;

/// <summary>
/// The device-parameter file a cardboard SDK keeps on external storage ("current_device_params"):
/// a 32-bit marker 0x35587A2B, the length of the protocol buffer (both big-endian), then the buffer.
/// The headset's own file is a built-in resource.
/// </summary>
public static class DeviceParamsFile
{
    public const uint Marker = 0x35587A2B;
    public const string FileName = "current_device_params";
    private const string ResourceName = "Kivo.Engine.Resources.XR.current_device_params";

    /// <summary>The bytes of the built-in device-parameter resource, as they are written to the file.</summary>
    public static byte[] BuiltInBytes()
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The resource {ResourceName} is missing from the engine.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    public static CardboardDeviceParams BuiltIn() => Read(BuiltInBytes());

    public static byte[] Write(CardboardDeviceParams deviceParams)
    {
        byte[] proto = deviceParams.ToProto();
        byte[] file = new byte[8 + proto.Length];
        BinaryPrimitives.WriteUInt32BigEndian(file, Marker);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), proto.Length);
        proto.CopyTo(file, 8);
        return file;
    }

    /// <summary>Parses a file's bytes; throws <see cref="FormatException"/> when they are not one.</summary>
    public static CardboardDeviceParams Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || BinaryPrimitives.ReadUInt32BigEndian(file) != Marker)
        {
            throw new FormatException("Not a device-parameter file (the marker is missing).");
        }
        int length = BinaryPrimitives.ReadInt32BigEndian(file[4..]);
        if (length < 0 || length > file.Length - 8)
        {
            throw new FormatException($"The device-parameter file announces {length} bytes but holds {file.Length - 8}.");
        }
        return CardboardDeviceParams.Parse(file.Slice(8, length));
    }
}
