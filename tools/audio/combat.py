"""The combat sounds: each a few layers that sox synthesises and filters, shaped here by an envelope
and summed, then band-limited and levelled as a whole.

A layer is (gain in dB, envelope, sox synthesis and effects). The envelope is
(attack s, hold s, decay time constant s): a linear rise, a hold at full level, then an
exponential fall; every sound ends with a 6 ms fade at its length. The synthesis runs for the
sound's length from nothing ("synth <length> " is put before it, and {L} stands for the length
where a layer chains more synth effects), so a sweep such as "sine 110/38" spans the whole sound.

Each sound is band-limited as a whole ("band": high-pass and low-pass corners, each applied twice
for a steeper edge) and brought to its peak level ("peak", dBFS). The levels are set so that a
fight of many units sums to a bed under the voice lines: a light shot that fires all the time is
quiet on its own, a destruction loud and rare. "loop" marks the flight sound, whose end is
blended into its start so it repeats without a seam.

The shots tell apart by their body: the ranger's machine gun a dry high crack, the bulwark's
cannon a deep boom with a long rumble, the turret's a shorter, higher thump, the Command Core's a
falling electric pulse; the launch is a rising rasp over an ignition thump, the impacts a thud
with crackle growing deeper and longer from impact to heavy impact to destruction, which adds
metal rings and falling debris.
"""

SOUNDS = {
    "ranger_shot": dict(
        length=0.2, band=(110, 6000), peak=-23.0,
        layers=[
            (0.0, (0.0005, 0.004, 0.012), "whitenoise bandpass 2600 1.2q"),
            (-5.0, (0.001, 0.006, 0.03), "sine 210/80 overdrive 8"),
            (-15.0, (0.004, 0.01, 0.06), "brownnoise lowpass 1400"),
        ]),
    "bulwark_shot": dict(
        length=0.62, band=(40, 4200), peak=-18.0,
        layers=[
            (0.0, (0.001, 0.01, 0.03), "whitenoise lowpass 2800 bandpass 1100 0.8q"),
            (-1.0, (0.002, 0.03, 0.14), "sine 115/36 overdrive 12"),
            (-7.0, (0.01, 0.05, 0.22), "brownnoise lowpass 380"),
        ]),
    "turret_shot": dict(
        length=0.42, band=(60, 5000), peak=-20.0,
        layers=[
            (0.0, (0.0008, 0.006, 0.02), "whitenoise bandpass 1700 1q"),
            (-2.0, (0.002, 0.02, 0.08), "sine 170/58 overdrive 10"),
            (-10.0, (0.006, 0.03, 0.13), "brownnoise lowpass 650"),
        ]),
    "hq_shot": dict(
        length=0.32, band=(90, 4800), peak=-21.0,
        layers=[
            (0.0, (0.002, 0.02, 0.07), "square 620/150 lowpass 2600"),
            (-4.0, (0.001, 0.01, 0.05), "sine 1240/300"),
            (-12.0, (0.002, 0.01, 0.04), "pinknoise bandpass 900 1.5q"),
        ]),
    "missile_launch": dict(
        length=0.85, band=(60, 5200), peak=-20.0,
        layers=[
            (0.0, (0.05, 0.18, 0.22), "pinknoise bandpass 1300 1.4q tremolo 37 40"),
            (-3.0, (0.002, 0.02, 0.09), "sine 95/42 overdrive 8"),
            (-8.0, (0.12, 0.1, 0.25), "sawtooth 210/520 lowpass 1800"),
        ]),
    "missile_flight_loop": dict(
        length=1.2, band=(120, 3600), peak=-23.0, loop=True,
        layers=[
            (0.0, (0.0, 10.0, 100.0), "pinknoise bandpass 820 1.2q tremolo 0.8333333 35"),
            (-9.0, (0.0, 10.0, 100.0), "triangle 220 tremolo 5 25 lowpass 1600"),
            (-14.0, (0.0, 10.0, 100.0), "brownnoise lowpass 300"),
        ]),
    "impact": dict(
        length=0.42, band=(55, 5200), peak=-25.0,
        layers=[
            (0.0, (0.0008, 0.008, 0.03), "whitenoise lowpass 3200 bandpass 1300 0.9q"),
            (-2.0, (0.002, 0.015, 0.08), "sine 120/45 overdrive 10"),
            (-11.0, (0.01, 0.02, 0.12), "brownnoise lowpass 900 tremolo 23 60"),
        ]),
    "heavy_impact": dict(
        length=0.95, band=(35, 4200), peak=-18.0,
        layers=[
            (0.0, (0.001, 0.01, 0.04), "whitenoise lowpass 2600 bandpass 900 0.8q"),
            (0.0, (0.003, 0.05, 0.2), "sine 85/28 overdrive 14"),
            (-5.0, (0.02, 0.08, 0.3), "brownnoise lowpass 420"),
            (-14.0, (0.05, 0.1, 0.25), "pinknoise bandpass 2200 2q tremolo 17 70"),
        ]),
    "bomb_impact": dict(
        length=0.75, band=(35, 4400), peak=-18.5,
        layers=[
            (0.0, (0.001, 0.012, 0.05), "whitenoise lowpass 2400 bandpass 700 0.7q"),
            (-1.0, (0.004, 0.06, 0.18), "sine 72/30 overdrive 16"),
            (-4.0, (0.02, 0.06, 0.28), "brownnoise lowpass 520 overdrive 6"),
        ]),
    "destroyed": dict(
        length=1.15, band=(32, 4600), peak=-22.0,
        layers=[
            (0.0, (0.001, 0.015, 0.05), "whitenoise lowpass 2600 bandpass 800 0.7q"),
            (0.0, (0.004, 0.08, 0.26), "sine 66/26 overdrive 16"),
            (-4.0, (0.03, 0.12, 0.4), "brownnoise lowpass 460"),
            (-15.0, (0.002, 0.02, 0.35), "sine 437 synth {L} sine mix 673 synth {L} sine mix 1021"),
            (-13.0, (0.15, 0.25, 0.35), "pinknoise bandpass 2400 2q tremolo 13 80"),
        ]),
}
