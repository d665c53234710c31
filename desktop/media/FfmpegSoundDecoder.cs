/*
 * Runs ffmpeg to completion for each call, gathers its raw output in memory and reinterprets those
 * bytes as interleaved floats; a failure handled here returns null with the reason in the error
 * text.
 */
using Platform;

namespace Desktop;

/// <summary>Decodes sound files with ffmpeg into the mixer's format (48 kHz stereo floats).</summary>
public sealed class FfmpegSoundDecoder : ISoundDecoder
{
    public PcmSamples? Decode(string filePath, out string? error)
    {
        if (!File.Exists(filePath))
        {
            error = "file not found: " + filePath;
            return null;
        }
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(MediaInput.Arguments(filePath, null, MediaInputKind.Sound));
        args.AddRange(["-map", "0:a:0", "-vn", "-f", "f32le", "-ac", AudioMixer.Channels.ToString(), "-ar", AudioMixer.SampleRate.ToString(), "pipe:1"]);
        var bytes = MediaProcess.Run("ffmpeg", args, o =>
        {
            var buffer = new MemoryStream();
            o.CopyTo(buffer);
            return buffer;
        }, CancellationToken.None, out error);
        if (bytes is null)
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            error = "the sound has no samples";
            return null;
        }
        // Integer division drops a trailing partial float, then a partial frame: with two
        // channels, 23 bytes hold 5 floats, of which 4 are kept.
        var samples = new float[bytes.Length / sizeof(float) / AudioMixer.Channels * AudioMixer.Channels];
        // GetBuffer may be longer than what was written, so the byte count comes from the samples.
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
        return new PcmSamples(AudioMixer.SampleRate, AudioMixer.Channels, samples);
    }
}
