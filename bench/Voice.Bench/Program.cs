/*
 * Encodes and decodes a synthetic minute of speech-like audio and relates the time to the length
 * of the audio. One untimed pass in each direction comes first; then every run times the two
 * directions apart and keeps the shortest time of each. The goal is only reported, as met or
 * missed.
 */
using System.Diagnostics;
using VoiceChat;

// Encoding and decoding a minute of speech-band audio, each timed on its own over several runs.
const int Rate = 16000;
const int Seconds = 60;
const int Runs = 5;
// A multiple of real time: 60 s of audio must take at most 1.2 s.
const double Goal = 50;

var speech = SpeechLike(Rate * Seconds, Rate);
byte[] message = VoiceMessageWriter.EncodeAll(speech, Rate);
VoiceMessageFile.Decode(message, out _); // warm-up of both directions

double bestEncode = double.MaxValue, bestDecode = double.MaxValue;
for (int i = 0; i < Runs; i++)
{
    var sw = Stopwatch.StartNew();
    message = VoiceMessageWriter.EncodeAll(speech, Rate);
    bestEncode = Math.Min(bestEncode, sw.Elapsed.TotalSeconds);
    sw.Restart();
    VoiceMessageFile.Decode(message, out _);
    bestDecode = Math.Min(bestDecode, sw.Elapsed.TotalSeconds);
}

double encodeFactor = Seconds / bestEncode, decodeFactor = Seconds / bestDecode;
Console.WriteLine($"{Seconds} s of 16 kHz mono speech-band audio, best of {Runs} runs");
Console.WriteLine($"encode: {bestEncode * 1000:F0} ms, {encodeFactor:F0}x real time");
Console.WriteLine($"decode: {bestDecode * 1000:F0} ms, {decodeFactor:F0}x real time");
Console.WriteLine($"stream: {message.Length / (double)Seconds:F0} bytes per second ({message.Length} bytes)");
Console.WriteLine($"goal: at least {Goal}x real time each: encode {(encodeFactor >= Goal ? "met" : "MISSED")}, decode {(decodeFactor >= Goal ? "met" : "MISSED")}");

// Voiced syllables: a pitch that glides, a few formant-like harmonics, a syllable envelope and breath noise.
static float[] SpeechLike(int samples, int rate)
{
    var rng = new Random(7);
    var pcm = new float[samples];
    double phase = 0;
    for (int i = 0; i < samples; i++)
    {
        double t = (double)i / rate;
        double pitch = 120 + 30 * Math.Sin(2 * Math.PI * 0.7 * t);
        // The pitch changes with time, so the phase is summed sample by sample; this keeps the
        // wave continuous as the pitch glides.
        phase += 2 * Math.PI * pitch / rate;
        double voiced = 0.5 * Math.Sin(phase) + 0.25 * Math.Sin(2 * phase) + 0.15 * Math.Sin(5 * phase) + 0.08 * Math.Sin(11 * phase);
        // The negative half of the sine is cut to 0, so each 312.5 ms cycle is half syllable and
        // half pause with only noise.
        double envelope = Math.Max(0, Math.Sin(2 * Math.PI * 3.2 * t));
        pcm[i] = (float)(0.6 * envelope * voiced + 0.02 * (rng.NextDouble() - 0.5));
    }
    return pcm;
}
