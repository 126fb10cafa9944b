using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

public static class GameSounds
{
    /// <summary>The game's effects, made with the synthesiser (short, soft, and distinct from each other).</summary>
    public static void Fill(SoundControl s)
    {
        s.click = new ClipSynth().Tone(Waveform.Sine, 880f, 0.05f, volume: 0.35f, envelope: Envelope.Pluck).ToClip("click");
        s.bowing = new ClipSynth().Sweep(Waveform.Triangle, 900f, 300f, 0.12f, volume: 0.3f).Noise(0.08f, volume: 0.08f).ToClip("bowing");
        s.collect_coin = new ClipSynth().Arpeggio(Waveform.Square, [ClipSynth.Note("E6"), ClipSynth.Note("B6")], 0.07f, volume: 0.18f).ToClip("collect_coin");
        s.lose = new ClipSynth().Arpeggio(Waveform.Triangle, [ClipSynth.Note("G4"), ClipSynth.Note("E4"), ClipSynth.Note("C4")], 0.22f, volume: 0.4f).FadeOut(0.2f).ToClip("lose");
        s.win = new ClipSynth().Arpeggio(Waveform.Square, [ClipSynth.Note("C5"), ClipSynth.Note("E5"), ClipSynth.Note("G5"), ClipSynth.Note("C6")], 0.12f, volume: 0.2f).FadeOut(0.15f).ToClip("win");
        s.newlevel = new ClipSynth().Sweep(Waveform.Sine, 400f, 1200f, 0.25f, volume: 0.4f).ToClip("newlevel");
        s.wheel = new ClipSynth().Tone(Waveform.Square, 1500f, 0.02f, volume: 0.15f).ToClip("wheel");
        s.start_level = new ClipSynth().Chord(Waveform.Triangle, [ClipSynth.Note("C5"), ClipSynth.Note("G5")], 0.3f, volume: 0.3f, envelope: Envelope.Pluck).ToClip("start_level");
        s.new_ally = new ClipSynth().Arpeggio(Waveform.Sine, [ClipSynth.Note("G5"), ClipSynth.Note("C6"), ClipSynth.Note("E6"), ClipSynth.Note("G6")], 0.09f, volume: 0.35f).ToClip("new_ally");
        s.die = new ClipSynth().Noise(0.18f, volume: 0.3f, brightness: 0.3f).Sweep(Waveform.Saw, 300f, 80f, 0.18f, volume: 0.15f).ToClip("die");
    }
}
