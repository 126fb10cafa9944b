using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

public static class GameSounds
{
    private static float N(string name) => ClipSynth.Note(name);

    /// <summary>
    /// The game's ten effects, made with the synthesiser: short, soft-edged and distinct, so the busiest battle
    /// (bows, hits, deaths at once) stays pleasant.
    /// </summary>
    public static void Fill(SoundControl s)
    {
        // A soft wooden tap: a quick sine blip with a hint of its octave.
        s.click = new ClipSynth()
            .Tone(Waveform.Sine, 1320f, 0.045f, volume: 0.3f, envelope: Envelope.Pluck)
            .Tone(Waveform.Triangle, 660f, 0.04f, volume: 0.12f, envelope: Envelope.Pluck)
            .ToClip("click");

        // The string lets go: a falling twang and a breath of air.
        s.bowing = new ClipSynth()
            .Sweep(Waveform.Triangle, 880f, 260f, 0.12f, volume: 0.26f, envelope: Envelope.Pluck)
            .Noise(0.09f, volume: 0.07f, brightness: 0.6f)
            .ToClip("bowing");

        // Two bright bell notes, the classic coin ring.
        s.collect_coin = new ClipSynth()
            .Tone(Waveform.Square, N("B5"), 0.07f, volume: 0.12f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, N("E6"), 0.22f, start: 0.065f, volume: 0.3f, envelope: Envelope.Pluck)
            .Tone(Waveform.Sine, N("E7"), 0.12f, start: 0.065f, volume: 0.06f, envelope: Envelope.Pluck)
            .ToClip("collect_coin");

        // A gentle three-step fall ending on a low, fading minor note.
        s.lose = new ClipSynth()
            .Arpeggio(Waveform.Triangle, [N("G4"), N("E4"), N("C4")], 0.2f, volume: 0.34f)
            .Tone(Waveform.Triangle, N("A3"), 0.5f, start: 0.6f, volume: 0.3f, envelope: Envelope.Swell)
            .FadeOut(0.3f)
            .ToClip("lose");

        // Rising major arpeggio into a held chord.
        s.win = new ClipSynth()
            .Arpeggio(Waveform.Square, [N("C5"), N("E5"), N("G5")], 0.1f, volume: 0.14f, envelope: Envelope.Pluck)
            .Chord(Waveform.Triangle, [N("C5"), N("E5"), N("G5"), N("C6")], 0.55f, start: 0.3f, volume: 0.42f)
            .FadeOut(0.25f)
            .ToClip("win");

        // The merge chime: a shimmering upward sweep over a bell chord.
        s.newlevel = new ClipSynth()
            .Sweep(Waveform.Sine, 500f, 1400f, 0.2f, volume: 0.25f)
            .Chord(Waveform.Sine, [N("E6"), N("G#6"), N("B6")], 0.3f, start: 0.12f, volume: 0.3f, envelope: Envelope.Pluck)
            .ToClip("newlevel");

        // One wheel tick: a tiny click of noise on a high blip.
        s.wheel = new ClipSynth()
            .Tone(Waveform.Triangle, 1800f, 0.025f, volume: 0.16f, envelope: Envelope.Pluck)
            .Noise(0.015f, volume: 0.08f, brightness: 1f)
            .ToClip("wheel");

        // Level start: a bright fifth, struck twice.
        s.start_level = new ClipSynth()
            .Chord(Waveform.Triangle, [N("C5"), N("G5")], 0.14f, volume: 0.3f, envelope: Envelope.Pluck)
            .Chord(Waveform.Triangle, [N("G5"), N("D6")], 0.3f, start: 0.14f, volume: 0.32f, envelope: Envelope.Pluck)
            .ToClip("start_level");

        // New unit fanfare: quick climbing notes into a full chord.
        s.new_ally = new ClipSynth()
            .Arpeggio(Waveform.Square, [N("G4"), N("C5"), N("E5"), N("G5")], 0.08f, volume: 0.12f, envelope: Envelope.Pluck)
            .Chord(Waveform.Sine, [N("C5"), N("E5"), N("G5"), N("C6")], 0.6f, start: 0.32f, volume: 0.45f, envelope: Envelope.Swell)
            .FadeOut(0.3f)
            .ToClip("new_ally");

        // A soft thump and a short falling groan.
        s.die = new ClipSynth()
            .Noise(0.12f, volume: 0.22f, brightness: 0.25f, envelope: Envelope.Pluck)
            .Sweep(Waveform.Triangle, 260f, 70f, 0.2f, volume: 0.22f)
            .ToClip("die");
    }
}
