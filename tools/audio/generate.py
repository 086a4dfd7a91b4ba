"""Makes every sound resource of the game from the sources beside this file.

  music:  pieces.py (scores) -> MIDI -> fluidsynth with the FluidR3 GM sound font -> a seamless
          loop -> loudness matched -> Ogg Vorbis under resources/Audio/Music/
  voices: voice_lines.txt (the spoken words) -> espeak-ng -> radio treatment with sox (band-pass,
          compression, squelch clicks) -> 44100 Hz mono WAV under resources/Audio/Voice/
  ui:     ui_sounds.txt (sox synthesis patches) -> 44100 Hz mono WAV under resources/Audio/UI/
  combat: combat.py (layers synthesised and filtered by sox, shaped by envelopes and summed here,
          band-limited and levelled) -> 44100 Hz mono WAV under resources/Audio/Combat/

Run through tools/audio/make, which installs the programs first. Arguments: any of "music",
"voices", "ui", "combat" (all four by default), and the names of single pieces ("Combat").
"""

import array
import math
import os
import re
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
from pieces import PIECES  # noqa: E402
from combat import SOUNDS  # noqa: E402

ROOT = os.path.dirname(os.path.dirname(HERE))
OUT = os.path.join(ROOT, "resources", "Audio")
SOUND_FONT = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
RATE = 44100
MUSIC_RMS_DB = -20.0       # every track is brought to this integrated RMS level
MUSIC_PEAK_DB = -1.0       # and its peaks kept below this
SEAM_FRAMES = 2048         # the loop's last frames are blended into what precedes its start
SEAM_NEAR = 256            # frames each side of the seam its step is measured against
SEAM_SHIFT = 2205          # the loop may start up to 50 ms after the downbeat, where the wave is smooth
SEAM_BEST = 0.8            # the seam's step may be at most this share of the mean step around it
OGG_QUALITY = "3"
CLIP_RATE = 44100         # the mix rate, so the mixer plays them without resampling
VOICE_LIMIT_S = 1.6
UI_LIMIT_S = 0.3
COMBAT_LIMIT_S = 1.6
COMBAT_END_FADE_S = 0.006
COMBAT_LOOP_BLEND_S = 0.15   # the flight loop's last part is blended into what precedes its start


def run(*args, capture=False):
    result = subprocess.run(args, check=True, stdout=subprocess.PIPE if capture else subprocess.DEVNULL,
                            stderr=subprocess.PIPE, text=True)
    return (result.stdout or "") + (result.stderr or "")


def stats(path):
    """sox's stats of a file: {'RMS lev dB': .., 'Pk lev dB': .., 'Length s': ..}."""
    text = run("sox", path, "-n", "stats", capture=True)
    out = {}
    for line in text.splitlines():
        m = re.match(r"^(RMS lev dB|Pk lev dB|Length s|Flat factor)\s+(-?[\d.]+|-inf)", line)
        if m:
            out[m.group(1)] = float(m.group(2)) if m.group(2) != "-inf" else float("-inf")
    return out


def read_wav(path):
    with wave.open(path, "rb") as w:
        return w.getnchannels(), w.getsampwidth(), w.getframerate(), w.readframes(w.getnframes())


def write_wav(path, channels, rate, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(samples.tobytes())


def seam_ratio(samples, channels, at, near=SEAM_NEAR):
    """Worst over channels of the step from frame at-1 to frame at, over the mean step of the frames around."""
    worst = 0.0
    for c in range(channels):
        steps = [abs(samples[(i + 1) * channels + c] - samples[i * channels + c]) for i in range(at - near, at + near - 1)]
        mean = sum(steps) / len(steps) or 1e-9
        worst = max(worst, abs(samples[at * channels + c] - samples[(at - 1) * channels + c]) / mean)
    return worst


def loop_candidates(data, channels, loop_frames):
    """Starts just after the second pass's downbeat, best first: where every channel's own step is small."""
    window = array.array("h", data[(loop_frames - SEAM_NEAR - 1) * channels * 2:(loop_frames + SEAM_SHIFT + SEAM_NEAR + 1) * channels * 2])
    base = loop_frames - SEAM_NEAR - 1
    scored = [(seam_ratio(window, channels, loop_frames + k - base), k) for k in range(0, SEAM_SHIFT, 3)]
    return [k for _, k in sorted(scored)]


def make_loop(data, channels, loop_frames, shift, target):
    """Frames [L + shift, 2L + shift) of three passes, its end blended into the frames before its start."""
    frame = channels * 2
    start = loop_frames + shift
    loop = array.array("h", data[start * frame:(start + loop_frames) * frame])
    before = array.array("h", data[(start - SEAM_FRAMES) * frame:start * frame])
    at = (loop_frames - SEAM_FRAMES) * channels
    for i in range(SEAM_FRAMES):
        t = (i + 0.5) / SEAM_FRAMES
        for c in range(channels):
            k = at + i * channels + c
            loop[k] = int(round(loop[k] * (1 - t) + before[i * channels + c] * t))
    write_wav(target, channels, RATE, loop)


def decoded_seam(ogg, work):
    """The seam ratio of the encoded loop as a decoder gives it back: its last frames followed by its first."""
    head, tail = os.path.join(work, "seam-head.wav"), os.path.join(work, "seam-tail.wav")
    run("sox", ogg, "-b", "16", head, "trim", "0", f"{SEAM_NEAR}s")
    run("sox", ogg, "-b", "16", tail, "trim", f"-{SEAM_NEAR}s")
    channels, _, _, a = read_wav(tail)
    _, _, _, b = read_wav(head)
    joined = array.array("h", a + b)
    return seam_ratio(joined, channels, len(a) // (2 * channels))


def music(names, work):
    os.makedirs(os.path.join(OUT, "Music"), exist_ok=True)
    report = []
    for name in names:
        song = PIECES[name]()
        loop_frames = round(song.seconds() * RATE)
        if abs(loop_frames - song.seconds() * RATE) > 1e-6:
            raise SystemExit(f"{name}: the loop is not a whole number of samples ({song.seconds() * RATE})")
        if not 45 <= song.seconds() <= 120:
            raise SystemExit(f"{name}: {song.seconds():.1f} s is outside 45..120 s")
        mid = os.path.join(work, name + ".mid")
        with open(mid, "wb") as f:
            f.write(song.midi(repeats=3))
        raw = os.path.join(work, name + "-render.wav")
        run("fluidsynth", "-n", "-i", "-q", "-g", "0.5", "-r", str(RATE), "-O", "s16", "-T", "wav",
            "-F", raw, SOUND_FONT, mid)
        channels, width, rate, data = read_wav(raw)
        assert (channels, width, rate) == (2, 2, RATE), (channels, width, rate)
        if len(data) < (2 * loop_frames + SEAM_SHIFT) * channels * width:
            raise SystemExit(f"{raw}: the render is shorter than two passes")
        target = os.path.join(OUT, "Music", "Music_" + name + ".ogg")
        final = os.path.join(work, name + ".wav")
        # Lossy coding moves every sample a little: try the smoothest starts until the decoded seam is too.
        for attempt, shift in enumerate(loop_candidates(data, channels, loop_frames)[:12]):
            loop = os.path.join(work, name + "-loop.wav")
            make_loop(data, channels, loop_frames, shift, loop)
            level = stats(loop)
            gain = MUSIC_RMS_DB - level["RMS lev dB"]
            if level["Pk lev dB"] + gain > MUSIC_PEAK_DB:
                # A gentle peak compressor above -8 dB, then the level again.
                squeezed = os.path.join(work, name + "-squeezed.wav")
                run("sox", loop, squeezed, "gain", f"{gain:.2f}", "compand", "0.002,0.25", "6:-8,-8,-1,-3",
                    "0", "-90", "0.002")
                gain = MUSIC_RMS_DB - stats(squeezed)["RMS lev dB"]
                run("sox", squeezed, final, "gain", f"{gain:.2f}")
            else:
                run("sox", loop, final, "gain", f"{gain:.2f}")
            run("oggenc", "-Q", "-q", OGG_QUALITY, "-o", target, final)
            seam = decoded_seam(target, work)
            if seam <= SEAM_BEST:
                break
        else:
            raise SystemExit(f"{name}: no start gave a smooth decoded seam")
        got = stats(final)
        report.append(f"  Music_{name}: {song.seconds():.1f} s at {song.bpm} BPM, RMS {got['RMS lev dB']:.1f} dBFS,"
                      f" peak {got['Pk lev dB']:.1f} dBFS, {os.path.getsize(target) / 1024:.0f} KiB,"
                      f" starts {shift / RATE * 1000:.0f} ms after the downbeat, seam step {seam:.2f} of the mean (try {attempt + 1})")
    return report


def radio(speech, target, work, tag):
    """Band-passed, compressed and framed by two squelch clicks, as a field radio would give it."""
    voice = os.path.join(work, tag + "-radio.wav")
    run("sox", speech, "-r", str(CLIP_RATE), "-c", "1", voice,
        "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
        "highpass", "300", "highpass", "300", "lowpass", "3400", "lowpass", "3400",
        "compand", "0.005,0.12", "6:-30,-18,-12,-8,0,-4", "-4", "-70", "0.005",
        "overdrive", "4", "lowpass", "3800", "lowpass", "3800", "gain", "-n", "-3")
    click_on = os.path.join(work, tag + "-on.wav")
    click_off = os.path.join(work, tag + "-off.wav")
    # The key-up click: a short burst of band-limited noise over a falling tone.
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", click_on, "synth", "0.045", "whitenoise", "synth", "0.045",
        "sine", "amod", "1800-900", "highpass", "900", "lowpass", "4000", "fade", "t", "0.002", "0.045", "0.03",
        "gain", "-n", "-12", "pad", "0", "0.03")
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", click_off, "synth", "0.07", "whitenoise",
        "highpass", "1200", "lowpass", "5000", "fade", "t", "0.003", "0.07", "0.05", "gain", "-n", "-14")
    hiss = os.path.join(work, tag + "-hiss.wav")
    length = stats(voice)["Length s"] + 0.075 + 0.07
    run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", hiss, "synth", f"{length:.3f}", "pinknoise",
        "highpass", "400", "lowpass", "3000", "gain", "-n", "-42")
    joined = os.path.join(work, tag + "-joined.wav")
    run("sox", click_on, voice, click_off, joined)
    run("sox", "-m", joined, hiss, "-b", "16", target, "trim", "0", f"{length:.3f}", "gain", "-n", "-1.5")


def voices(work):
    report = []
    lines_file = os.path.join(HERE, "voice_lines.txt")
    for raw in open(lines_file, encoding="utf-8"):
        line = raw.split("#", 1)[0].strip()
        if not line:
            continue
        path, _, text = line.partition("=")
        path, text = path.strip(), text.strip()
        target = os.path.join(OUT, path + ".wav")
        os.makedirs(os.path.dirname(target), exist_ok=True)
        tag = path.replace("/", "_")
        speech = os.path.join(work, tag + "-speech.wav")
        speed = 175
        while True:
            run("espeak-ng", "-v", "en-us+m3", "-s", str(speed), "-p", "38", "-a", "160", "-w", speech, text)
            radio(speech, target, work, tag)
            length = stats(target)["Length s"]
            if length < VOICE_LIMIT_S - 0.05 or speed > 260:
                break
            speed += 15
        if length >= VOICE_LIMIT_S:
            raise SystemExit(f"{path}: {length:.2f} s is too long; shorten the line")
        got = stats(target)
        report.append(f"  {path}: \"{text}\" {length:.2f} s, RMS {got['RMS lev dB']:.1f} dBFS")
    return report


def ui(work):
    report = []
    for raw in open(os.path.join(HERE, "ui_sounds.txt"), encoding="utf-8"):
        line = raw.split("#", 1)[0].strip()
        if not line:
            continue
        name, _, effects = line.partition(":")
        target = os.path.join(OUT, "UI", name.strip() + ".wav")
        os.makedirs(os.path.dirname(target), exist_ok=True)
        run("sox", "-n", "-r", str(CLIP_RATE), "-c", "1", "-b", "16", target, *effects.split())
        got = stats(target)
        if got["Length s"] >= UI_LIMIT_S:
            raise SystemExit(f"{name}: {got['Length s']:.3f} s is too long for an interface sound")
        report.append(f"  UI/{name.strip()}: {got['Length s']:.3f} s, RMS {got['RMS lev dB']:.1f} dBFS,"
                      f" peak {got['Pk lev dB']:.1f} dBFS")
    return report


def read_floats(path):
    data = array.array("f")
    with open(path, "rb") as f:
        data.frombytes(f.read())
    return data


def sox_floats(work, tag, length, synthesis):
    """sox's synthesis of length seconds (repeatable noise) as 32-bit floats at the clip rate."""
    raw = os.path.join(work, tag + ".f32")
    args = synthesis.replace("{L}", f"{length:.4f}").split()
    run("sox", "-R", "-n", "-r", str(CLIP_RATE), "-c", "1", "-e", "floating-point", "-b", "32", "-t", "raw", raw,
        "synth", f"{length:.4f}", *args)
    data = read_floats(raw)
    frames = round(length * CLIP_RATE)
    if len(data) < frames:
        data.extend([0.0] * (frames - len(data)))
    return data[:frames]


def envelope(i, attack, hold, decay):
    """A linear rise over attack, full level for hold, then an exponential fall with the time constant decay."""
    t = i / CLIP_RATE
    if t < attack:
        return t / attack
    if t < attack + hold:
        return 1.0
    return math.exp(-(t - attack - hold) / decay)


def combat(work):
    report = []
    os.makedirs(os.path.join(OUT, "Combat"), exist_ok=True)
    for name, sound in SOUNDS.items():
        length = sound["length"]
        loop = sound.get("loop", False)
        # A loop is made longer by the blend, whose end goes over the loop's start.
        made = length + (COMBAT_LOOP_BLEND_S if loop else 0.0)
        frames = round(made * CLIP_RATE)
        total = array.array("f", [0.0] * frames)
        for k, (gain_db, (attack, hold, decay), synthesis) in enumerate(sound["layers"]):
            layer = sox_floats(work, f"{name}-{k}", made, synthesis)
            gain = 10 ** (gain_db / 20)
            for i in range(frames):
                total[i] += layer[i] * gain * envelope(i, attack, hold, decay)
        if loop:
            keep = round(length * CLIP_RATE)
            blend = frames - keep
            for i in range(blend):
                t = (i + 0.5) / blend
                total[i] = total[i] * t + total[keep + i] * (1 - t)
            total = total[:keep]
        else:
            fade = round(COMBAT_END_FADE_S * CLIP_RATE)
            for i in range(fade):
                total[-1 - i] *= i / fade
        summed = os.path.join(work, name + "-sum.f32")
        with open(summed, "wb") as f:
            f.write(total.tobytes())
        low, high = sound["band"]
        target = os.path.join(OUT, "Combat", name + ".wav")
        band = ["highpass", str(low), "highpass", str(low), "lowpass", str(high), "lowpass", str(high)]
        if loop:
            # Filtering a loop must not ring across its seam: filter three passes, keep the middle one.
            triple = os.path.join(work, name + "-triple.f32")
            with open(triple, "wb") as f:
                f.write((total * 3).tobytes())
            middle = os.path.join(work, name + "-middle.wav")
            run("sox", "-R", "-t", "raw", "-r", str(CLIP_RATE), "-e", "floating-point", "-b", "32", "-c", "1", triple,
                "-e", "floating-point", "-b", "32", middle, *band, "trim", f"{len(total)}s", f"{len(total)}s")
            level = stats(middle)["Pk lev dB"]
            run("sox", "-R", middle, "-b", "16", target, "gain", f"{sound['peak'] - level:.2f}")
        else:
            run("sox", "-R", "-t", "raw", "-r", str(CLIP_RATE), "-e", "floating-point", "-b", "32", "-c", "1", summed,
                "-b", "16", target, *band, "gain", "-n", f"{sound['peak']:.1f}")
        got = stats(target)
        if got["Length s"] >= COMBAT_LIMIT_S:
            raise SystemExit(f"{name}: {got['Length s']:.3f} s is too long for a combat sound")
        report.append(f"  Combat/{name}: {got['Length s']:.3f} s, RMS {got['RMS lev dB']:.1f} dBFS,"
                      f" peak {got['Pk lev dB']:.1f} dBFS")
    return report


KINDS = {"music": None, "voices": None, "ui": None, "combat": None}


def main(args):
    kinds = [a for a in args if a in KINDS] or list(KINDS)
    names = [a for a in args if a in PIECES] or list(PIECES)
    keep = os.environ.get("CORVEL_AUDIO_WORK")   # a folder to keep the intermediate files in
    if keep:
        os.makedirs(keep, exist_ok=True)
    with tempfile.TemporaryDirectory(prefix="corvel-audio-") as temp:
        work = keep or temp
        for kind in kinds:
            print(f"Making {kind}:")
            lines = (music(names, work) if kind == "music" else voices(work) if kind == "voices"
                     else ui(work) if kind == "ui" else combat(work))
            print("\n".join(lines))


if __name__ == "__main__":
    main(sys.argv[1:])
