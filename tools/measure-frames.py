#!/usr/bin/env python3
"""Processor time of the game's window beside the bare Raylib-cs loop: per drawn frame in every
screen state, the main screen left alone, and minimised; native and JIT, side by side.

    tools/measure-frames.py [--runs N] [--states all|main,city-unbuilt,...] [--builds native,jit]
                            [--warm S] [--window S] [--bare-every K] [--settle S] [--idle-window S]
                            [--minimised-window S] [--no-idle] [--no-frames] [--lock FILE]
                            [--cpus 4-7] [--server-cpus 2-3] [--native PATH] [--jit PATH]
                            [--bare-source DIR]

Both programs run on one Xvfb screen of 1280 x 1200 (tall enough for the game to open at its
540 x 960, as the bare loop does; each window's size is checked with xwininfo) with openbox, which
minimising needs. Each run is pinned to --cpus with taskset, Mesa's rasteriser given as many
threads (LP_NUM_THREADS); the X server and the window manager are pinned to --server-cpus. In a
round, each build's states are measured in turn with a bare run before the first, after the last
and after every --bare-every of them (1: every game run between two bare runs); a game run's
ratio is to the mean of the two bare runs around it, and the figure kept is the median over --runs
rounds of those ratios. The states go the other way in every second round. --lock FILE is taken
(flock) for the builds and for each round, and let go between rounds, so a long run shares the
machine with others who take the same lock.

Each game run's managed bytes per steady frame (its --measure-alloc line) are printed under the table.

What a run measures is the process's processor time (every thread, user and system, read from its
CPU clock) over a window of steady frames: from --warm seconds after the state is reached (the
bare loop: its first frame) for --window seconds. A frame is 1/30 s of it: the game runs with
--fps 30 and its run is checked to have kept that rate; the bare loop's rate is the one it prints.
Idle is the main screen of a fresh game, left alone and focused (--idle-window seconds, a few
seconds after it opened); minimised is the same window minimised (--minimised-window seconds);
both are processor time per second, in cores, the bare loop's in the same condition beside it,
and the ratio is to the bare loop drawing (its cores in the round's per-frame runs; with
--no-frames, a run of its own).

By default the game is built from this repository: natively (the release's -p:Native=true) and
for the JIT (dotnet build -c Release); --native and --jit take programs built elsewhere. The bare
loop is built from --bare-source (../shared/bare-raylib beside the repository), natively with the
release's settings and for the JIT, outside the repository.
"""
import argparse, contextlib, fcntl, os, re, shutil, signal, statistics, subprocess, sys, tempfile, threading, time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
# The settings tools/make-release.sh gives the game (Tessivar.Desktop.csproj, Native=true).
NATIVE = ["-p:PublishAot=true", "-p:SelfContained=true", "-p:StripSymbols=true", "-p:InvariantGlobalization=false",
          "-p:ServerGarbageCollection=false", "-p:ConcurrentGarbageCollection=false", "-p:DebugType=none"]
FPS = 30


def default_bare_source():
    """../shared/bare-raylib beside the repository, or beside its main checkout when this is a worktree."""
    places = [REPO]
    common = subprocess.run(["git", "-C", REPO, "rev-parse", "--path-format=absolute", "--git-common-dir"],
                            capture_output=True, text=True)
    if common.returncode == 0:
        places.append(os.path.dirname(common.stdout.strip()))
    for place in places:
        source = os.path.join(os.path.dirname(place), "shared", "bare-raylib")
        if os.path.isdir(source):
            return source
    return os.path.join(os.path.dirname(REPO), "shared", "bare-raylib")
QUIET = ["-nologo", "-v:q", "-clp:ErrorsOnly"]


def state_names(program):
    """The states of Game.ScreenStates, as the game lists them for a --state it does not know."""
    r = subprocess.run(program + ["--state", "?"], capture_output=True, text=True)
    m = re.search(r"--state needs one of: (.*)", r.stderr)
    if not m:
        raise SystemExit(f"{program[0]} did not list its screen states:\n{r.stderr}")
    return [n.strip() for n in m.group(1).split(",")]


def build(work, args):
    game = {}
    if "native" in args.builds:
        if args.native:
            game["native"] = [os.path.abspath(args.native)]
        else:
            out = os.path.join(work, "game-native")
            print("publishing the game ahead of time", flush=True)
            subprocess.run(["dotnet", "publish", os.path.join(REPO, "src", "Tessivar.Desktop"), "-c", "Release", "-r", "linux-x64",
                            "-p:Native=true", "-p:DebugType=none", "-o", out] + QUIET, check=True)
            game["native"] = [os.path.join(out, "Tessivar.Desktop")]
    if "jit" in args.builds:
        if args.jit:
            game["jit"] = [os.path.abspath(args.jit)]
        else:
            out = os.path.join(work, "game-jit")
            print("building the game for the JIT", flush=True)
            subprocess.run(["dotnet", "build", os.path.join(REPO, "src", "Tessivar.Desktop"), "-c", "Release", "-o", out] + QUIET,
                           check=True)
            game["jit"] = [os.path.join(out, "Tessivar.Desktop")]
    project = os.path.join(work, "bare-src")
    shutil.copytree(args.bare_source, project, ignore=shutil.ignore_patterns("bin", "obj"))
    bare = {}
    print("building the bare loop", flush=True)
    if "native" in args.builds:
        out = os.path.join(work, "bare-native")
        subprocess.run(["dotnet", "publish", os.path.join(project, "BareRaylib.csproj"), "-c", "Release", "-r", "linux-x64",
                        "-o", out] + QUIET + NATIVE, check=True)
        bare["native"] = [os.path.join(out, "BareRaylib")]
    if "jit" in args.builds:
        out = os.path.join(work, "bare-jit")
        subprocess.run(["dotnet", "build", os.path.join(project, "BareRaylib.csproj"), "-c", "Release", "-o", out] + QUIET, check=True)
        bare["jit"] = [os.path.join(out, "BareRaylib")]
    return game, bare, os.path.join(project, "font.otf")


def start_display(server_cpus):
    # -noreset: left without clients between two runs, Xvfb would reset itself and the next
    # program's connection would wait for it.
    r, w = os.pipe()
    server = subprocess.Popen(["taskset", "-c", server_cpus, "Xvfb", "-displayfd", str(w), "-screen", "0", "1280x1200x24",
                               "-nolisten", "tcp", "-noreset"], pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(w)
    number = b""
    while not number.endswith(b"\n"):
        chunk = os.read(r, 16)
        if not chunk:
            raise SystemExit("Xvfb did not start")
        number += chunk
    os.close(r)
    display = ":" + number.decode().strip()
    wm = subprocess.Popen(["taskset", "-c", server_cpus, "openbox"], env={**os.environ, "DISPLAY": display},
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    return [server, wm], display


def cpu_seconds(pid):
    """The process's processor time so far, every thread, from its CPU clock (clock_getcpuclockid)."""
    return time.clock_gettime(((~pid) << 3) | 2)


def x(display, *argv):
    r = subprocess.run(list(argv), env={"DISPLAY": display, "PATH": os.environ["PATH"]}, capture_output=True, text=True)
    return r.stdout if r.returncode == 0 else ""


def window_of(display, pid):
    """The program's mapped top-level window: id and size as xwininfo reads them."""
    for wid in x(display, "xdotool", "search", "--onlyvisible", "--pid", str(pid)).split():
        info = x(display, "xwininfo", "-id", wid)
        m = re.search(r"Width: (\d+)\s+Height: (\d+)", info, re.S)
        if m:
            return wid, (int(m.group(1)), int(m.group(2)))
    return None, None


class Run:
    """One program, its output read as it comes, with the time each line came."""

    def __init__(self, argv, env, cpus):
        self.lines = []
        self.cond = threading.Condition()
        self.t0 = time.monotonic()
        self.p = subprocess.Popen(["taskset", "-c", cpus] + argv, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env)
        self.reader = threading.Thread(target=self.read, daemon=True)
        self.reader.start()

    def read(self):
        for raw in self.p.stdout:
            with self.cond:
                self.lines.append((time.monotonic(), raw.decode(errors="replace").rstrip("\n")))
                self.cond.notify_all()
        with self.cond:
            self.lines.append((time.monotonic(), None))
            self.cond.notify_all()

    def wait_for(self, marker, timeout=120):
        deadline = time.monotonic() + timeout
        with self.cond:
            while True:
                for t, line in self.lines:
                    if line is None:
                        raise RuntimeError(f"{self.p.args[3]} ended before '{marker}':\n" + self.text())
                    if marker in line:
                        return t
                left = deadline - time.monotonic()
                if left <= 0:
                    raise RuntimeError(f"no '{marker}' within {timeout} s:\n" + self.text())
                self.cond.wait(left)

    def text(self):
        return "\n".join(l for _, l in self.lines[-40:] if l is not None)

    def finish(self, stop, timeout=30):
        if stop and self.p.poll() is None:
            self.p.send_signal(signal.SIGTERM)
        try:
            self.p.wait(timeout)
        except subprocess.TimeoutExpired:
            self.p.kill()
            self.p.wait()
        self.reader.join(5)
        return time.monotonic()


def sample(run, start, window):
    """Processor seconds and wall seconds over [start, start + window]."""
    time.sleep(max(0.0, start - time.monotonic()))
    c1, w1 = cpu_seconds(run.p.pid), time.monotonic()
    time.sleep(window)
    c2, w2 = cpu_seconds(run.p.pid), time.monotonic()
    return c2 - c1, w2 - w1


class Bench:
    def __init__(self, args, game, bare, font, display):
        self.a, self.game, self.bare, self.font, self.display = args, game, bare, font, display
        self.work = args.work
        self.env = {"DISPLAY": display, "HOME": self.work, "PATH": "/usr/bin:/bin", "LP_NUM_THREADS": str(args.threads)}
        self.count = 0
        self.sizes = {}
        self.alloc = {}  # managed bytes per steady frame, as --measure-alloc prints them at exit

    def data_dir(self):
        self.count += 1
        d = os.path.join(self.work, f"data-{self.count}")
        return d

    def check_size(self, name, run):
        wid, size = window_of(self.display, run.p.pid)
        if size is None:
            raise RuntimeError(f"{name}: no window found")
        if size != (540, 960):
            raise RuntimeError(f"{name}: the window is {size[0]} x {size[1]}, not 540 x 960")
        self.sizes[name] = size
        return wid

    def game_frame(self, build, state):
        """Processor milliseconds per drawn frame in the state."""
        a = self.a
        warm, window = (0.3, 1.0) if state == "loading" else (a.warm, a.window)
        frames = int((warm + window + 0.3) * FPS)
        run = Run(self.game[build] + ["--state", state, "--frames", str(frames), "--fps", str(FPS), "--measure-alloc",
                                      "--data-dir", self.data_dir()], self.env, a.cpus)
        try:
            reached = run.wait_for(f"state {state} reached")
            cpu, wall = sample(run, reached + warm, window)
            self.check_size(f"game {build}", run)
        finally:
            end = run.finish(stop=False, timeout=frames / FPS + 30)
        if run.p.returncode != 0:
            raise RuntimeError(f"game {build} {state}: exit code {run.p.returncode}\n{run.text()}")
        # The frames were paced to 30 a second: the run took no longer than that, less its close.
        took = end - reached
        if took > frames / FPS * 1.05 + 1.0:
            print(f"  warning: game {build} {state} took {took:.1f} s for {frames} frames", flush=True)
        m = re.search(r"allocations over \d+ steady frames: ([\d.]+) bytes/frame", run.text())
        if m:
            self.alloc.setdefault((build, state), []).append(float(m.group(1)))
        return 1000 * cpu / (wall * FPS)

    def bare_frame(self, build, warm=None, window=None):
        a = self.a
        warm = a.warm if warm is None else warm
        window = a.window if window is None else window
        seconds = int(warm + window + 2)
        run = Run(self.bare[build] + [str(seconds), self.font], self.env, a.cpus)
        try:
            first = run.wait_for("first frame after")
            cpu, wall = sample(run, first + warm, window)
            self.check_size(f"bare {build}", run)
        finally:
            run.finish(stop=False, timeout=seconds + 30)
        m = re.search(r"frames (\d+) in ([\d.]+) s", run.text())
        if not m:
            raise RuntimeError(f"bare {build}: no frame count\n{run.text()}")
        rate = int(m.group(1)) / float(m.group(2))
        return 1000 * cpu / (wall * rate), cpu / wall

    def game_left(self, build, minimise):
        """Cores the main screen of a fresh game takes left alone, or minimised."""
        a = self.a
        run = Run(self.game[build] + ["--measure-alloc", "--data-dir", self.data_dir()], self.env, a.cpus)
        return self.cores_left(run, "first frame:", f"game {build}", minimise)

    def bare_left(self, build, minimise):
        a = self.a
        window = a.minimised_window if minimise else a.idle_window
        seconds = int(a.settle + window + 6)
        run = Run(self.bare[build] + [str(seconds), self.font], self.env, a.cpus)
        return self.cores_left(run, "first frame after", f"bare {build}", minimise)

    def cores_left(self, run, marker, name, minimise):
        """Cores a run takes from --settle seconds after its first frame, its window left alone or minimised."""
        try:
            first = run.wait_for(marker)
            time.sleep(max(0.0, first + self.a.settle - time.monotonic()))
            wid = self.check_size(name, run)
            window = self.leave(wid, minimise, name)
            cpu, wall = sample(run, time.monotonic(), window)
            self.check_state(wid, minimise, name)
        finally:
            run.finish(stop=True)
        return cpu / wall

    def leave(self, wid, minimise, name):
        if not minimise:
            active = x(self.display, "xdotool", "getactivewindow").strip()
            if active != wid:
                raise RuntimeError(f"{name}: the window is not focused (active {active}, window {wid})")
            return self.a.idle_window
        x(self.display, "xdotool", "windowminimize", wid)
        time.sleep(2)
        return self.a.minimised_window

    def check_state(self, wid, minimise, name):
        viewable = "IsViewable" in x(self.display, "xwininfo", "-id", wid)
        if viewable == minimise:
            raise RuntimeError(f"{name}: the window is {'still shown' if viewable else 'not shown'}")


@contextlib.contextmanager
def holding(path):
    """The machine's lock, when one is named, for the measurements or builds inside."""
    if not path:
        yield
        return
    with open(path, "a") as f:
        fcntl.flock(f, fcntl.LOCK_EX)
        try:
            yield
        finally:
            fcntl.flock(f, fcntl.LOCK_UN)


def busy_fraction():
    """Seconds of processor time and of wall time used by the whole machine so far (from /proc/stat)."""
    fields = [int(v) for v in open("/proc/stat").readline().split()[1:]]
    idle = fields[3] + fields[4]
    return sum(fields) - idle, sum(fields)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0], formatter_class=argparse.RawDescriptionHelpFormatter,
                                 epilog="\n".join(__doc__.splitlines()[1:]))
    ap.add_argument("--runs", type=int, default=5, help="pairs per figure (default 5)")
    ap.add_argument("--states", default="all", help="screen states, comma separated, or all (the default)")
    ap.add_argument("--builds", default="native,jit")
    ap.add_argument("--warm", type=float, default=1.0, help="seconds from the state reached to the measured frames")
    ap.add_argument("--window", type=float, default=4.0, help="seconds of frames measured per run (default 4)")
    ap.add_argument("--bare-every", type=int, default=1, help="game runs between two bare runs (default 1)")
    ap.add_argument("--lock", help="a file to flock for the builds and each round (e.g. a machine's shared lock)")
    ap.add_argument("--settle", type=float, default=5.0, help="seconds from the first frame to leaving the window alone")
    ap.add_argument("--idle-window", type=float, default=20.0)
    ap.add_argument("--minimised-window", type=float, default=30.0)
    ap.add_argument("--no-idle", action="store_true", help="per-frame figures only")
    ap.add_argument("--no-frames", action="store_true", help="idle and minimised figures only")
    ap.add_argument("--cpus", default="4-7")
    ap.add_argument("--server-cpus", default="2-3")
    ap.add_argument("--native")
    ap.add_argument("--jit")
    ap.add_argument("--bare-source", default=default_bare_source())
    a = ap.parse_args()
    a.builds = [b for b in a.builds.split(",") if b]
    if not a.builds or any(b not in ("native", "jit") for b in a.builds):
        ap.error("--builds takes native, jit or both")
    if a.bare_every < 1:
        ap.error("--bare-every needs a whole number of at least 1")
    if a.runs < 1:
        ap.error("--runs needs a whole number of at least 1")
    cpus = subprocess.run(["taskset", "-c", a.cpus, "nproc"], capture_output=True, text=True, check=True).stdout.strip()
    a.threads = int(cpus)
    a.work = tempfile.mkdtemp(prefix="tessivar-frames-")
    procs = []
    try:
        with holding(a.lock):
            game, bare, font = build(a.work, a)
        names = state_names(next(iter(game.values())))
        states = names if a.states == "all" else [s for s in a.states.split(",") if s]
        unknown = [s for s in states if s not in names]
        if unknown:
            raise SystemExit(f"no screen state {', '.join(unknown)}; the states: {', '.join(names)}")
        if a.no_frames:
            states = []
        procs, display = start_display(a.server_cpus)
        bench = Bench(a, game, bare, font, display)
        frame = {(b, s): [] for b in a.builds for s in states}
        bare_ms = {b: [] for b in a.builds}
        left = {(b, k): [] for b in a.builds for k in ("idle", "minimised")}
        load0, busy0 = os.getloadavg(), busy_fraction()
        t_start = time.monotonic()
        for r in range(a.runs):
            with holding(a.lock):
                print(f"round {r + 1} of {a.runs} (load {os.getloadavg()[0]:.1f})", flush=True)
                for b in a.builds:
                    order = states if r % 2 == 0 else states[::-1]
                    k0, cores = bench.bare_frame(b)
                    bare_ms[b].append(k0)
                    running = [cores]
                    done = []
                    for i, s in enumerate(order):
                        done.append((s, bench.game_frame(b, s)))
                        if len(done) == a.bare_every or i == len(order) - 1:
                            k1, cores = bench.bare_frame(b)
                            bare_ms[b].append(k1)
                            running.append(cores)
                            for name, g in done:
                                k = (k0 + k1) / 2
                                frame[(b, name)].append((g, k))
                                print(f"  {b:6} {name:24} game {g:6.2f} ms  bare {k:6.2f} ms  {g / k:5.2f}x", flush=True)
                            k0, done = k1, []
                    if a.no_idle:
                        continue
                    # The loop drawing as it always does, for the ratio: a core per second it takes running.
                    drawing = statistics.median(running) if states else bench.bare_frame(b)[1]
                    for kind in ("idle", "minimised"):
                        m = kind == "minimised"
                        if r % 2 == 0:
                            g = bench.game_left(b, m); k = bench.bare_left(b, m)
                        else:
                            k = bench.bare_left(b, m); g = bench.game_left(b, m)
                        left[(b, kind)].append((g, k, drawing))
                        print(f"  {b:6} {kind:24} game {g:.5f} cores  bare {k:.5f} cores  (bare drawing {drawing:.4f})", flush=True)
        busy1 = busy_fraction()
        minutes = (time.monotonic() - t_start) / 60
        load1 = os.getloadavg()

        med = statistics.median
        print()
        print(f"Per drawn frame, processor milliseconds (medians of {a.runs} rounds; ratio: median of the runs' ratios)")
        header = f"{'state':24}" + "".join(f" | {b + ' game':>11} {'bare':>6} {'ratio':>6}" for b in a.builds)
        print(header)
        print("-" * len(header))
        for s in states:
            row = f"{s:24}"
            for b in a.builds:
                pairs = frame[(b, s)]
                row += f" | {med(g for g, _ in pairs):11.2f} {med(k for _, k in pairs):6.2f} {med(g / k for g, k in pairs):5.2f}x"
            print(row)
        if states:
            worst = {b: max(states, key=lambda s: med(g / k for g, k in frame[(b, s)])) for b in a.builds}
            print("worst: " + ", ".join(f"{b} {worst[b]} {med(g / k for g, k in frame[(b, worst[b])]):.2f}x" for b in a.builds))
        if states:
            for b in a.builds:
                figures = {s: max(v) for (bb, s), v in bench.alloc.items() if bb == b}
                spent = {s: v for s, v in figures.items() if v > 0}
                print(f"{b}: managed bytes per steady frame, the most of any run: " +
                      (", ".join(f"{s} {v:.1f}" for s, v in sorted(spent.items(), key=lambda kv: -kv[1])) or "0.0 in every state") +
                      (f" ({len(figures) - len(spent)} other states 0.0)" if spent else "") +
                      ("" if len(figures) == len(states) else f"; {len(states) - len(figures)} states printed none"))
        if not a.no_idle:
            print()
            print("Left alone and minimised, processor time in cores (ratio: to the bare loop drawing)")
            for kind in ("idle", "minimised"):
                row = f"{kind:24}"
                for b in a.builds:
                    v = left[(b, kind)]
                    row += (f" | {b} game {med(g for g, _, _ in v):.5f} bare {med(k for _, k, _ in v):.5f}"
                            f" {med(g / r for g, _, r in v):.4f}x")
                print(row)
        print()
        print(f"sizes: {', '.join(f'{n} {w} x {h}' for n, (w, h) in sorted(bench.sizes.items()))}; "
              f"programs on processors {a.cpus} (LP_NUM_THREADS={a.threads}), the X server on {a.server_cpus}")
        used = (busy1[0] - busy0[0]) / max(1, busy1[1] - busy0[1]) * os.cpu_count()
        print(f"{minutes:.0f} minutes; load average {load0[0]:.1f} at the start, {load1[0]:.1f} at the end; "
              f"the machine's processors busy {used:.1f} of {os.cpu_count()} on average, these runs included")
    finally:
        for p in reversed(procs):
            p.terminate()
            p.wait()
        shutil.rmtree(a.work, ignore_errors=True)


if __name__ == "__main__":
    main()
