/*
 * Names the shapes a SynthPatch's oscillator can take, Sine unless set.
 */
namespace Tolvane.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }
