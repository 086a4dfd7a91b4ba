"""The five music tracks, written in the score language of score.py.

Each piece is a loop: its last bar leads back into its first, and the generator renders it three
times in a row and keeps the middle pass, so reverb and release tails run over the seam exactly as
they do while the game loops it. Tempos are chosen so that a beat is a whole number of samples
or the loop is.

Instruments are General MIDI programs (0-based) of the FluidR3 GM sound font.
"""

from score import (Song, KICK, SIDE_STICK, SNARE, CLAP, CLOSED_HAT, OPEN_HAT, CRASH, RIDE, TAMBOURINE,
                   SHAKER, LOW_CONGA, HIGH_CONGA, LOW_TOM, MID_TOM, HIGH_TOM, FLOOR_TOM, CRASH2)

PIANO, CELESTA, GLOCKENSPIEL, VIBES, HARP, TIMPANI = 0, 8, 9, 11, 46, 47
ACOUSTIC_BASS, FINGERED_BASS, FRETLESS, SYNTH_BASS = 32, 33, 35, 38
STRINGS, SLOW_STRINGS, CELLO, PIZZICATO, CHOIR = 48, 49, 42, 45, 52
TRUMPET, TROMBONE, HORN, BRASS = 56, 57, 60, 61
FLUTE, PAN_FLUTE, CLARINET, OBOE = 73, 75, 71, 68
WARM_PAD, HALO_PAD, NEW_AGE = 89, 94, 88


def menu():
    """Calm and inviting: D major at 80 BPM, piano arpeggios under a flute tune, 32 bars (96 s)."""
    s = Song("Menu", 80, 32)
    s.instrument(0, PIANO, volume=92, pan=58, reverb=70)
    s.instrument(1, WARM_PAD, volume=70, pan=64, reverb=80, chorus=30)
    s.instrument(2, ACOUSTIC_BASS, volume=100, pan=64, reverb=30)
    s.instrument(3, FLUTE, volume=96, pan=72, reverb=75)
    s.instrument(4, SLOW_STRINGS, volume=74, pan=50, reverb=85)
    a = "Dmaj7 | Bm7 | Gmaj7 | Asus4 A | Dmaj7 | F#m7 | Gmaj7 | Asus4 A"
    b = "Em7 | F#m7 | Gmaj7 | D/F# | Em7 | A7sus4 A7 | Bm7 G | Asus4 A"
    tune_a = ("F#5:1.5 E5:0.5 D5:1 A4:1 | B4:1.5 C#5:0.5 D5:1 F#5:1 | E5:2 D5:1 B4:1 | D5:2 C#5:1 r:1 |"
              " F#5:1.5 E5:0.5 D5:1 A5:1 | A5:1 F#5:1 E5:1 C#5:1 | D5:1.5 E5:0.5 F#5:1 G5:1 | E5:3 r:1")
    tune_b = ("G5:1.5 F#5:0.5 E5:1 B4:1 | C#5:1.5 D5:0.5 E5:1 A5:1 | F#5:2 B4:1 D5:1 | A5:2 F#5:2 |"
              " G5:1.5 F#5:0.5 E5:1 D5:1 | D5:2 C#5:2 | B4:1 D5:1 G5:1 F#5:1 | E5:2 C#5:1 r:1")
    arp = [0, 1, 2, 3, 4, 3, 2, 1]
    walk = [(0, 1.9, "r"), (2, 0.9, "5"), (3, 0.9, "8")]
    for start, chords in ((0, a), (8, b), (16, a), (24, b)):
        s.arpeggio(0, start, chords, arp, 58, low=50, high=86)
        s.bass(2, start, chords, walk if start else [(0, 3.9, "r")], 84, low=33, high=52)
    s.pad(1, 0, a + "|" + b, 60, low=50, high=72)
    s.pad(4, 16, a + "|" + b, 56, low=55, high=79)
    s.melody(3, 8, tune_b.replace("|", " "), 84)
    s.melody(3, 16, tune_a.replace("|", " "), 88)
    s.melody(3, 24, tune_b.replace("|", " "), 90)
    s.melody(0, 24, tune_b.replace("|", " "), 52, transpose=-12)
    brush = {SHAKER: "o.x.o.x.o.x.o.x.", SIDE_STICK: "........x.......", KICK: "x.........x....."}
    s.drums(16, 16, brush, velocity=62)
    return s


def exploration():
    """Sparse and ambient: E minor at 64 BPM, pads, a slow harp, pan flute and vibraphone, 24 bars (90 s)."""
    s = Song("Exploration", 64, 24)
    s.instrument(0, HALO_PAD, volume=80, pan=64, reverb=100, chorus=40)
    s.instrument(1, HARP, volume=92, pan=44, reverb=90)
    s.instrument(2, FRETLESS, volume=100, pan=64, reverb=50)
    s.instrument(3, PAN_FLUTE, volume=92, pan=78, reverb=100)
    s.instrument(4, VIBES, volume=86, pan=52, reverb=100)
    s.instrument(5, SLOW_STRINGS, volume=64, pan=70, reverb=100)
    one = "Em9 | Em9 | Cmaj7 | Cmaj7 | Gadd9 | Gadd9 | Dsus2 | Dsus2"
    two = "Am9 | Am9 | Em9 | Em9 | Cmaj7 | Cmaj7 | Bsus4 | Bm7"
    three = "Em9 | Cmaj7 | Am9 | Bm7 | Em9 | Cmaj7 | Dsus2 | Bsus4"
    chords = one + "|" + two + "|" + three
    s.pad(0, 0, chords, 64, low=48, high=74)
    s.pad(5, 8, two + "|" + three, 50, low=59, high=83)
    s.arpeggio(1, 0, chords, [0, None, 2, None, 1, 3, None, 4], 62, low=52, high=88, length=2.5)
    s.bass(2, 0, chords, [(0, 3.0, "r"), (3, 1.0, "5")], 72, low=28, high=47)
    s.melody(3, 8, "r:1 E5:2 G5:1 B5:3 A5:1 G5:2 F#5:1 E5:1 B4:4 r:1 E5:1 G5:1 B5:1 D6:2 C6:1 B5:1"
                   " E5:2 F#5:2 D5:3 r:1", 80, legato=1.0)
    s.melody(4, 16, "B5:1 G5:1 F#5:1 E5:1 G5:3 r:1 C6:1 B5:1 A5:1 E5:1 F#5:3 r:1 E5:1 F#5:1 G5:1 B5:1"
                    " E6:2 D6:1 B5:1 A5:4 F#5:2 r:2", 74)
    s.melody(4, 4, "r:2 B5:1 E6:1 D6:4 r:2 A5:1 D6:1 A5:4", 56)
    pulse = {LOW_CONGA: "x.......o.....o.", SHAKER: "..o...o...o...o."}
    s.drums(8, 16, pulse, velocity=58)
    return s


def combat():
    """Driving: D minor at 128 BPM, string ostinato, horns and trumpets, timpani and a full kit, 40 bars (75 s)."""
    s = Song("Combat", 128, 40)
    s.instrument(0, STRINGS, volume=96, pan=48, reverb=45)
    s.instrument(1, FINGERED_BASS, volume=104, pan=64, reverb=20)
    s.instrument(2, HORN, volume=100, pan=76, reverb=60)
    s.instrument(3, TRUMPET, volume=88, pan=84, reverb=60)
    s.instrument(4, BRASS, volume=84, pan=58, reverb=50)
    s.instrument(5, TIMPANI, volume=104, pan=64, reverb=60)
    s.instrument(6, CHOIR, volume=72, pan=40, reverb=80)
    s.instrument(9, 0, volume=100, pan=64, reverb=35)
    s1 = "Dm | Dm | Bb | C | Dm | Dm | Gm | A"
    s2 = "Dm | Bb | F | C | Dm | Bb | Gm | A"
    s3 = "Bb | C | Dm | Dm | Bb | C | A | A"
    s4 = "Gm | Dm | Bb | A | Gm | Dm | Bb C | A"
    form = [(0, s1), (8, s2), (16, s3), (24, s4), (32, s2)]
    horns = ("D5:1.5 A4:0.5 D5:1 F5:1 F5:1.5 E5:0.5 D5:2 C5:1.5 D5:0.5 F5:1 A5:1 G5:3 r:1"
             " A5:1.5 G5:0.5 F5:1 D5:1 F5:1 D5:1 Bb4:2 G4:1 Bb4:1 D5:1 G5:1 E5:2 C#5:2")
    trumpet = ("F5:1 F5:0.5 F5:0.5 Bb5:2 G5:1 E5:1 C5:2 D5:1 F5:1 A5:1 D6:1 C6:1.5 A5:0.5 F5:2"
               " F5:1 F5:0.5 F5:0.5 D6:2 C6:1 G5:1 E5:2 E5:1 A5:1 C#6:2 A5:2 r:2")
    long_line = "Bb4:4 A4:4 D5:2 F5:2 E5:4 G5:4 F5:4 D5:2 E5:2 C#5:4"
    groove = {KICK: "x.....x.x.....x.", SNARE: "....X.......X..o", CLOSED_HAT: "x.x.x.x.x.x.x.x.",
              OPEN_HAT: "..............x."}
    for start, chords in form:
        s.arpeggio(0, start, chords, [0, 0, 2, 0, 1, 0, 2, 3], 70, low=50, high=74, length=0.22)
        s.bass(1, start, chords, [(b * 0.5, 0.4, "8" if b in (3, 7) else "r") for b in range(8)], 86, low=26, high=45)
        s.bass(5, start, chords, [(0, 0.9, "r"), (2.5, 0.5, "r")], 92, low=38, high=50)
        s.drums(start, 7, groove, velocity=92)
        s.hit(start, 0, CRASH, 104)
        s.drums(start + 7, 1, {KICK: "x.....x.........", SNARE: "....X...X.X.XXXX",
                               HIGH_TOM: "..........x.....", MID_TOM: "...........x....",
                               CLOSED_HAT: "x.x.x.x........."}, velocity=94)
    s.melody(2, 8, horns, 94)
    s.stabs(4, 16, s3, [0, 1.5, 3], 84, low=58, high=77, length=0.35)
    s.melody(3, 16, trumpet, 92)
    s.melody(2, 24, long_line, 96)
    s.pad(6, 24, s4, 70, low=55, high=76)
    s.melody(2, 32, horns, 100)
    s.melody(3, 32, horns, 78, transpose=12)
    return s


def intense():
    """Faster and denser: C minor at 150 BPM, sixteenth-note strings, brass, choir, double kick, 48 bars (77 s)."""
    s = Song("Intense", 150, 48)
    s.instrument(0, STRINGS, volume=98, pan=46, reverb=40)
    s.instrument(1, SYNTH_BASS, volume=92, pan=64, reverb=15)
    s.instrument(2, BRASS, volume=100, pan=72, reverb=55)
    s.instrument(3, TRUMPET, volume=92, pan=84, reverb=55)
    s.instrument(4, CHOIR, volume=84, pan=36, reverb=80)
    s.instrument(5, TIMPANI, volume=110, pan=64, reverb=55)
    s.instrument(6, PIZZICATO, volume=86, pan=88, reverb=40)
    s.instrument(7, TROMBONE, volume=96, pan=56, reverb=55)
    s.instrument(9, 0, volume=104, pan=64, reverb=30)
    s1 = "Cm | Cm | Ab | Ab | Eb | Eb | Bb | G"
    s2 = "Cm | Ab | Eb | Bb | Cm | Ab | Fm | G"
    s3 = "Fm | Cm | Ab | G | Fm | Cm | Ab | G"
    s4 = "Ab | Bb | Cm | Cm | Ab | Bb | G | G"
    s6 = "Cm | Cm | Ab | Ab | Fm | Fm | G | G"
    form = [(0, s1), (8, s2), (16, s3), (24, s4), (32, s2), (40, s6)]
    brass = ("G5:1 G5:0.5 Ab5:0.5 G5:1 Eb5:1 C5:1.5 Eb5:0.5 Ab5:2 G5:1 Bb5:1 G5:1 Eb5:1 F5:3 D5:1"
             " Eb5:1 G5:1 C6:1.5 Bb5:0.5 Ab5:2 Eb5:2 F5:1 Ab5:1 C6:1 Ab5:1 B5:2 D6:1 B5:1")
    trumpets = ("C6:1.5 Bb5:0.5 Ab5:1 Eb5:1 D6:1.5 C6:0.5 Bb5:1 F5:1 Eb6:2 D6:1 C6:1 G5:4"
                " C6:1.5 Bb5:0.5 Ab5:1 C6:1 D6:1.5 Eb6:0.5 F6:1 D6:1 B5:2 D6:2 G6:2 F6:1 D6:1")
    groove = {KICK: "x.x.x.x.x.x.x.x.", SNARE: "....X.......X...", CLOSED_HAT: "xxxxxxxxxxxxxxxx",
              TAMBOURINE: "....x.......x..."}
    for start, chords in form:
        s.arpeggio(0, start, chords, [0, 1, 2, 1, 3, 1, 2, 1], 66, low=50, high=77, length=0.2, step=0.25)
        s.bass(1, start, chords, [(b * 0.5, 0.35, "r" if b % 4 != 3 else "5") for b in range(8)], 88, low=24, high=43)
        s.bass(5, start, chords, [(0, 0.5, "r"), (1.5, 0.4, "r"), (3, 0.3, "5"), (3.5, 0.4, "r")], 90, low=38, high=50)
        s.hit(start, 0, CRASH, 108)
        s.hit(start + 4, 0, CRASH2, 96)
        if start == 40:
            s.drums(start, 7, {KICK: "x..x..x.x..x..x.", FLOOR_TOM: "....x.......x...",
                               LOW_TOM: "......x.......x.", CLOSED_HAT: "x.x.x.x.x.x.x.x."}, velocity=94)
        else:
            s.drums(start, 7, groove, velocity=90)
        s.drums(start + 7, 1, {KICK: "x.x.x.x.x.x.x.x.", SNARE: "XoXoXoXoX.X.XXXX",
                               HIGH_TOM: "........x.......", MID_TOM: "..........x.....",
                               FLOOR_TOM: "............x..."}, velocity=96)
    s.pad(4, 16, s3 + "|" + s4, 74, low=55, high=77)
    s.pad(4, 32, s2, 70, low=55, high=77)
    s.melody(2, 8, brass, 96)
    s.stabs(7, 16, s3, [0, 0.75, 2, 2.75], 88, low=48, high=67, length=0.3)
    s.melody(3, 24, trumpets, 94)
    s.stabs(2, 24, s4, [0, 1.5, 3], 80, low=55, high=76, length=0.3)
    s.melody(2, 32, brass, 100)
    s.melody(3, 32, brass, 80, transpose=12)
    s.arpeggio(6, 40, s6, [0, 2, 1, 3], 84, low=60, high=88, length=0.3)
    return s


def victory():
    """Bright: C major at 120 BPM, trumpet fanfare, horns, strings, glockenspiel and a march, 32 bars (64 s)."""
    s = Song("Victory", 120, 32)
    s.instrument(0, STRINGS, volume=92, pan=46, reverb=70)
    s.instrument(1, ACOUSTIC_BASS, volume=100, pan=64, reverb=30)
    s.instrument(2, TRUMPET, volume=96, pan=80, reverb=65)
    s.instrument(3, HORN, volume=98, pan=56, reverb=70)
    s.instrument(4, GLOCKENSPIEL, volume=76, pan=88, reverb=80)
    s.instrument(5, TIMPANI, volume=100, pan=64, reverb=60)
    s.instrument(6, PIZZICATO, volume=80, pan=30, reverb=50)
    s.instrument(9, 0, volume=92, pan=64, reverb=45)
    s1 = "C | G/B | Am | F | C | F | G | G"
    s2 = "F | G | Em | Am | F | G | C | C"
    s3 = "Am | F | C | G | Am | F | Dm7 | G"
    s4 = "C | G/B | Am | F | C | F | Gsus4 | G"
    form = [(0, s1), (8, s2), (16, s3), (24, s4)]
    fanfare = ("G4:0.5 C5:0.5 E5:0.5 G5:0.5 C6:2 B5:1 A5:0.5 G5:0.5 D5:2 E5:1 A5:1 C6:1 A5:1 C6:1.5 A5:0.5 F5:2"
               " G5:1 E5:0.5 G5:0.5 C6:1 E6:1 D6:1 C6:1 A5:1 F5:1")
    song = "A5:2 C6:2 B5:2 D6:2 G5:1 B5:1 E6:2 C6:3 r:1 A5:1 C6:1 F6:2 D6:1 B5:1 G5:2 E5:1 G5:1 C6:2 C6:2 r:2"
    bells = "E5:1 A5:1 B5:1 C6:1 A5:3 F5:1 G5:1 E5:1 G5:1 C6:1 B5:3 G5:1 C6:1 B5:1 A5:1 E5:1 F5:2 A5:2 D6:1 C6:1 A5:1 F5:1 G5:2 B5:2"
    march = {KICK: "x.......x.......", SNARE: "....X..o....X.oo", CLOSED_HAT: "x.x.x.x.x.x.x.x."}
    for start, chords in form:
        s.pad(0, start, chords, 64, low=55, high=79)
        s.bass(1, start, chords, [(0, 0.9, "r"), (1, 0.9, "5"), (2, 0.9, "8"), (3, 0.9, "5")], 82, low=31, high=50)
        s.bass(5, start, chords, [(0, 0.6, "r"), (3, 0.3, "5"), (3.5, 0.4, "r")], 86, low=38, high=50)
        s.arpeggio(6, start, chords, [0, 2, 1, 2], 70, low=60, high=86, length=0.3)
        s.drums(start, 8, march, velocity=86)
        s.hit(start, 0, CRASH, 100)
    s.melody(2, 0, fanfare + " G5:1 B5:1 D6:1 B5:1 D6:3 r:1", 96)
    s.stabs(3, 0, s1, [0, 2.5], 80, low=52, high=72, length=0.5)
    s.melody(3, 8, song, 92, transpose=-12)
    s.melody(0, 8, song, 62)
    s.melody(4, 16, bells, 84)
    s.melody(0, 16, bells, 60, transpose=-12)
    s.melody(2, 24, fanfare + " G5:1 C6:1 D6:1 B5:1 D6:2 r:2", 100)
    s.melody(3, 24, fanfare + " G5:1 C6:1 D6:1 B5:1 D6:2 r:2", 78, transpose=-12)
    return s


PIECES = {"Menu": menu, "Exploration": exploration, "Combat": combat, "Intense": intense, "Victory": victory}
