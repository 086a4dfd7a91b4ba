"""A small score language for the game's music and a Standard MIDI File writer.

A piece is written bar by bar: chord symbols ("Dmaj7", "Bb", "D/F#", two in a bar share it),
melodies as "note:beats" tokens ("F#5:1.5 E5:0.5 r:2"), drum grooves as 16-step strings per
General MIDI percussion key ("x" normal, "X" accent, "o" ghost, "." rest). The layers turn the
chords into pads, arpeggios, bass lines and stabs with voice leading. Everything is deterministic:
the same score always gives the same MIDI file.
"""

import struct

PPQ = 480
NOTE_NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
QUALITIES = {
    "": [0, 4, 7], "m": [0, 3, 7], "7": [0, 4, 7, 10], "maj7": [0, 4, 7, 11], "m7": [0, 3, 7, 10],
    "sus4": [0, 5, 7], "sus2": [0, 2, 7], "add9": [0, 4, 7, 14], "madd9": [0, 3, 7, 14],
    "m9": [0, 3, 7, 10, 14], "maj9": [0, 4, 7, 11, 14], "6": [0, 4, 7, 9], "m6": [0, 3, 7, 9],
    "dim": [0, 3, 6], "7sus4": [0, 5, 7, 10], "maj7#11": [0, 4, 7, 11, 18], "5": [0, 7],
}

# General MIDI percussion keys (channel 10).
KICK, SIDE_STICK, SNARE, CLAP, CLOSED_HAT, OPEN_HAT, CRASH, RIDE, RIDE_BELL = 36, 37, 38, 39, 42, 46, 49, 51, 53
TAMBOURINE, SHAKER, LOW_CONGA, HIGH_CONGA, CRASH2, SPLASH = 54, 70, 64, 63, 57, 55
LOW_TOM, MID_TOM, HIGH_TOM, FLOOR_TOM = 45, 47, 50, 41


def pitch_class(name):
    pc = NOTE_NAMES[name[0]]
    for accidental in name[1:]:
        pc += 1 if accidental == "#" else -1
    return pc % 12


def note_number(token):
    """'C4' is 60, 'F#3' 54, 'Bb5' 82."""
    i = 1
    while i < len(token) and token[i] in "#b":
        i += 1
    return 12 * (int(token[i:]) + 1) + (NOTE_NAMES[token[0]] + token[1:i].count("#") - token[1:i].count("b"))


def parse_chord(symbol):
    """(root pitch class, intervals, bass pitch class) of a chord symbol."""
    main, _, bass = symbol.partition("/")
    i = 1
    while i < len(main) and main[i] in "#b":
        i += 1
    root = pitch_class(main[:i])
    quality = main[i:]
    if quality not in QUALITIES:
        raise ValueError(f"unknown chord quality in {symbol!r}")
    return root, QUALITIES[quality], pitch_class(bass) if bass else root


def parse_bars(text):
    """'Dm | Bb C | A' -> per bar a list of (symbol, start beat in the bar, beats)."""
    bars = []
    for cell in text.split("|"):
        symbols = cell.split()
        if not symbols:
            continue
        share = 4.0 / len(symbols)
        bars.append([(s, k * share, share) for k, s in enumerate(symbols)])
    return bars


def parse_line(text):
    """'F#5:1.5 r:0.5' -> [(note or None, beats)]."""
    out = []
    for token in text.split():
        name, _, beats = token.partition(":")
        out.append((None if name == "r" else note_number(name), float(beats)))
    return out


class Rng:
    """A tiny linear congruential generator for deterministic humanising."""

    def __init__(self, seed):
        self.state = seed & 0x7FFFFFFF

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x7FFFFFFF

    def spread(self, amount):
        return (self.next() * 2 - 1) * amount


class Song:
    def __init__(self, name, bpm, bars):
        self.name = name
        self.bpm = bpm
        self.bars = bars
        self.channels = {}
        self.notes = []   # (beat, beats, channel, key, velocity)
        self.rng = Rng(sum(map(ord, name)))
        self.previous = {}

    @property
    def beats(self):
        return self.bars * 4

    def seconds(self):
        return self.beats * 60.0 / self.bpm

    def instrument(self, channel, program, volume=100, pan=64, reverb=40, chorus=0):
        self.channels[channel] = (program, volume, pan, reverb, chorus)

    def note(self, channel, beat, beats, key, velocity, jitter=4):
        if beat >= self.beats:
            raise ValueError(f"{self.name}: a note at beat {beat} is past the end ({self.beats} beats)")
        velocity = int(max(1, min(127, velocity + self.rng.spread(jitter))))
        self.notes.append((beat, beats, channel, key, velocity))

    # --- voicing ---------------------------------------------------------------------------

    def voice(self, channel, symbol, low, high, size=4):
        """The chord's tones between low and high, kept close to the channel's last voicing."""
        root, intervals, _ = parse_chord(symbol)
        tones = [(root + i) % 12 for i in intervals]
        if len(tones) > size:
            tones = [t for k, t in enumerate(tones) if k != 2][:size]   # drop the fifth first
        best, best_cost = None, None
        centre = self.previous.get(channel, (low + high) / 2)
        for inversion in range(len(tones)):
            order = tones[inversion:] + tones[:inversion]
            for base in range(low - 12, high + 1):
                if base % 12 != order[0]:
                    continue
                notes = [base]
                for t in order[1:]:
                    n = notes[-1] + 1
                    while n % 12 != t:
                        n += 1
                    notes.append(n)
                if notes[0] < low or notes[-1] > high:
                    continue
                cost = abs(sum(notes) / len(notes) - centre)
                if best_cost is None or cost < best_cost:
                    best, best_cost = notes, cost
        if best is None:
            raise ValueError(f"{self.name}: no voicing of {symbol} between {low} and {high}")
        self.previous[channel] = sum(best) / len(best)
        return best

    # --- layers ----------------------------------------------------------------------------

    def segments(self, start_bar, chords):
        for b, bar in enumerate(parse_bars(chords)):
            for symbol, at, beats in bar:
                yield (start_bar + b) * 4 + at, beats, symbol

    def pad(self, channel, start_bar, chords, velocity, low=52, high=76, overlap=0.05):
        for beat, beats, symbol in self.segments(start_bar, chords):
            for key in self.voice(channel, symbol, low, high):
                self.note(channel, beat, beats + overlap, key, velocity)

    def arpeggio(self, channel, start_bar, chords, pattern, velocity, low=55, high=84, length=None, step=0.5):
        """pattern: chord-tone indices, one per step (an index past the top repeats an octave up; None rests)."""
        for beat, beats, symbol in self.segments(start_bar, chords):
            tones = self.voice(channel, symbol, low, high - 12)
            steps = int(round(beats / step))
            for s in range(steps):
                index = pattern[s % len(pattern)]
                if index is None:
                    continue
                key = tones[index % len(tones)] + 12 * (index // len(tones))
                accent = 8 if s % int(round(2 / step)) == 0 else 0
                self.note(channel, beat + s * step, length or step * 1.8, key, velocity + accent)

    def bass(self, channel, start_bar, chords, rhythm, velocity, low=28, high=52):
        """rhythm: (beat in the chord, beats, degree) with degree 'r' root/bass, '5' fifth, '8' octave, '3' third."""
        for beat, beats, symbol in self.segments(start_bar, chords):
            root, intervals, bass = parse_chord(symbol)
            base = low + (bass - low) % 12
            for at, length, degree in rhythm:
                if at >= beats:
                    continue
                key = base
                if degree == "5":
                    key = base + (root + 7 - bass) % 12
                elif degree == "3":
                    key = base + (root + intervals[1] - bass) % 12
                elif degree == "8":
                    key = base + 12
                while key > high:
                    key -= 12
                self.note(channel, beat + at, min(length, beats - at), key, velocity + (6 if at == 0 else 0))

    def stabs(self, channel, start_bar, chords, hits, velocity, low=55, high=79, length=0.3):
        for beat, beats, symbol in self.segments(start_bar, chords):
            tones = self.voice(channel, symbol, low, high)
            for at in hits:
                if at < beats:
                    for key in tones:
                        self.note(channel, beat + at, length, key, velocity)

    def melody(self, channel, start_bar, line, velocity, transpose=0, legato=0.95):
        beat = start_bar * 4
        for key, beats in parse_line(line):
            if key is not None:
                self.note(channel, beat, beats * legato, key + transpose, velocity)
            beat += beats
        return beat - start_bar * 4

    def drums(self, start_bar, bars, groove, velocity=96, channel=9):
        """groove: {key: 16-step string (or 32 for two bars)} repeated over the bars."""
        levels = {"x": 0, "X": 22, "o": -38}
        for key, steps in groove.items():
            steps = steps.replace(" ", "")
            per_bar = len(steps) // 16
            for b in range(bars):
                part = steps[(b % per_bar) * 16:(b % per_bar + 1) * 16]
                for s, mark in enumerate(part):
                    if mark in levels:
                        self.note(channel, (start_bar + b) * 4 + s * 0.25, 0.2, key, velocity + levels[mark], jitter=6)

    def hit(self, bar, beat, key, velocity, beats=0.25, channel=9):
        self.note(channel, bar * 4 + beat, beats, key, velocity)

    # --- output ----------------------------------------------------------------------------

    def midi(self, repeats=1):
        """A type-1 Standard MIDI File of the piece played repeats times in a row."""
        def vlq(n):
            out = [n & 0x7F]
            n >>= 7
            while n:
                out.append(0x80 | (n & 0x7F))
                n >>= 7
            return bytes(reversed(out))

        def track(events):
            events.sort(key=lambda e: (e[0], e[1]))
            data, now = bytearray(), 0
            for tick, _, payload in events:
                data += vlq(tick - now) + payload
                now = tick
            data += vlq(0) + b"\xff\x2f\x00"
            return b"MTrk" + struct.pack(">I", len(data)) + bytes(data)

        tempo = round(60_000_000 / self.bpm)
        chunks = [track([(0, 0, b"\xff\x51\x03" + tempo.to_bytes(3, "big"))])]
        span = self.beats * PPQ
        for channel, (program, volume, pan, reverb, chorus) in sorted(self.channels.items()):
            events = [(0, 0, bytes([0xC0 | channel, program])),
                      (0, 0, bytes([0xB0 | channel, 7, volume])),
                      (0, 0, bytes([0xB0 | channel, 10, pan])),
                      (0, 0, bytes([0xB0 | channel, 91, reverb])),
                      (0, 0, bytes([0xB0 | channel, 93, chorus]))]
            for r in range(repeats):
                for beat, beats, ch, key, velocity in self.notes:
                    if ch != channel:
                        continue
                    on = r * span + round(beat * PPQ)
                    off = on + max(1, round(beats * PPQ))
                    # Offs sort before ons at the same tick, so a repeated key is restruck cleanly.
                    events.append((on, 2, bytes([0x90 | channel, key, velocity])))
                    events.append((off, 1, bytes([0x80 | channel, key, 0])))
            chunks.append(track(events))
        header = b"MThd" + struct.pack(">IHHH", 6, 1, len(chunks), PPQ)
        return header + b"".join(chunks)
