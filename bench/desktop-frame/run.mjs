// The desktop-frame benchmark's driver: the desktop client's screens against an empty raylib window, in one run.
// See README.md. Usage: node run.mjs (run.sh builds what it needs first). Settings come from the environment.
import { spawn, execFileSync } from 'node:child_process';
import fs from 'node:fs';
import net from 'node:net';
import os from 'node:os';
import path from 'node:path';
import { performance } from 'node:perf_hooks';
import { setTimeout as sleep } from 'node:timers/promises';

const artifacts = process.env.KORVANE_ARTIFACTS || '/tmp/korvane-bench-artifacts';
const rounds = int('ROUNDS', 3);
const phaseSeconds = num('PHASE_SECONDS', 5);
const spinSeconds = num('SPIN_SECONDS', 4);
// Betting closes with 10 s left and the spin takes the first 5 s of the next draw: 24 s draws leave betting open
// from 5 to 14 s into a draw, room for the betting phase's window (6.5 to 11.5 s with the default 5 s).
const drawSeconds = int('DRAW_SECONDS', 24);
const shots = process.env.SHOTS ? path.resolve(process.env.SHOTS) : null;
const jsonOut = process.env.JSON ? path.resolve(process.env.JSON) : null;
// A published build's executable (publish.sh), run after the build's client in each round, against the same windows.
const publishedApp = process.env.PUBLISHED ? path.resolve(process.env.PUBLISHED) : null;
// Which of the two clients run: the build, the published build, or both (the default).
const clientKeys = (process.env.CLIENTS || 'client,published').split(',');
// A folder: the client's memory map (smaps_rollup, smaps, status) at the end of each phase, first round.
const smapsOut = process.env.SMAPS ? path.resolve(process.env.SMAPS) : null;
const patienceMs = 90_000;
const ticksPerSecond = Number(execFileSync('getconf', ['CLK_TCK']).toString().trim());

const clientDll = path.join(artifacts, 'bin/Korvane.Desktop/release/Korvane.Desktop.dll');
const serverDll = path.join(artifacts, 'bin/Korvane.Server/release/Korvane.Server.dll');
const emptyDll = path.join(artifacts, 'bin/EmptyWindow/release/EmptyWindow.dll');
const counterDll = path.join(artifacts, 'bin/FrameCounter/release/FrameCounter.dll');
for (const file of [clientDll, serverDll, emptyDll, counterDll, ...(publishedApp ? [publishedApp] : [])]) {
  if (!fs.existsSync(file)) fail(`${file} is missing: build with run.sh (Release, KORVANE_ARTIFACTS=${artifacts}).`);
}

// The account the login phases type in: the password is typed one character every 150 ms while measured (the
// user id is short, as a player's is, since the lobby and the game show it).
// EMBEDDED=1: the clients start the server in their own process (the player's default) and sign in as its demo
// account; its draws last 60 s.
const embedded = process.env.EMBEDDED === '1';
const typedUser = embedded ? 'demo' : 'typist';
const typedPassword = embedded ? 'demo1234' : 'typing-bench-password-0123456789abcdefghij';
const points = '10000';

// The reference windows, each the empty window's program in a mode of its own (see EmptyWindow/).
const references = [
  { key: 'empty', title: 'empty', flag: null },
  { key: 'emptyMsaa', title: 'empty + MSAA 4x', flag: '--msaa' },
  { key: 'copy', title: 'frame texture copy', flag: '--copy' },
  { key: 'quad', title: 'copy + turning quad', flag: '--quad' },
];

const phases = [
  { key: 'splash', title: 'splash' },
  { key: 'loginIdle', title: 'login idle' },
  { key: 'loginTyping', title: 'login typing' },
  { key: 'lobbyIdle', title: 'lobby idle' },
  { key: 'gameBetting', title: 'game betting' },
  { key: 'gameSpinning', title: 'game spinning' },
];

const children = new Set();
const temps = [];
process.on('exit', cleanUp);
for (const signal of ['SIGINT', 'SIGTERM']) process.on(signal, () => { cleanUp(); process.exit(130); });

let display = null;
let server = null;

async function main() {
  const began = performance.now();
  display = await startDisplay();
  server = await startServer();
  log(`display ${display.name}, server ${server.host}:${server.webPort} (socket port 3002), ${drawSeconds} s draws, `
    + `${rounds} rounds, ${os.cpus().length} CPUs, load ${os.loadavg().map((l) => l.toFixed(1)).join(' ')}`);

  const results = [];
  for (let round = 1; round <= rounds; round++) {
    const result = { round };
    for (const reference of references) {
      const e = result[reference.key] = await runEmpty(reference.flag);
      log(`round ${round} ${reference.title}: ${e.cores.toFixed(2)} cores, ${e.fps.toFixed(1)} frames/s, first frame ${e.firstFrameMs} ms, `
        + `peak ${mib(e.peakKiB)} MiB`);
    }
    const programs = [['client', ['dotnet', clientDll]], ...(publishedApp ? [['published', [publishedApp]]] : [])];
    for (const [key, command] of programs.filter(([k]) => clientKeys.includes(k))) {
      const client = result[key] = await runClient(round, command, key);
      log(`round ${round} ${key}: first frame ${client.firstFrameMs} ms, peak ${mib(client.peakKiB)} MiB; `
        + phases.map((p) => `${p.key} ${client.phases[p.key].cores.toFixed(2)} cores ${client.phases[p.key].fps.toFixed(1)} fps`).join(', '));
    }
    results.push(result);
  }

  await stop(server.child);
  printTable(results);
  if (jsonOut) fs.writeFileSync(jsonOut, JSON.stringify({ drawSeconds, phaseSeconds, spinSeconds, results }, null, 2));
  log(`whole run ${((performance.now() - began) / 1000).toFixed(0)} s`);
}

// ---- the programs ----

async function runEmpty(flag) {
  const started = Date.now();
  const app = launch('dotnet', [emptyDll, String(phaseSeconds + 30), ...(flag ? [flag] : [])], { DISPLAY: display.name });
  const counting = countFrames('^Korvane empty window$');
  const line = await app.waitOutput(/First frame drawn at (\d+)/, patienceMs);
  const firstFrameMs = Number(line[1]) - started;
  const frames = await counting;
  await sleep(1500);
  const before = peakKiB(app.pid);
  const window = await measure(app.pid, phaseSeconds, frames);
  await stop(app);
  await stop(frames);
  return { firstFrameMs, peakKiB: Math.max(before, window.peakKiB), ...window };
}

// A frame counter on the window of that title (see FrameCounter/).
async function countFrames(title) {
  const window = (await run('xdotool', ['search', '--sync', '--name', title])).trim().split('\n')[0];
  const counter = launch('dotnet', [counterDll, window], { DISPLAY: display.name });
  await counter.waitOutput(/counting/, patienceMs);
  counter.window = window;
  counter.mark = async () => {
    const from = counter.output().length;
    counter.stdin.write('\n');
    const match = await counter.waitOutput(/frames (\d+) (\d+)\n/, 10_000, from);
    return { frames: Number(match[1]), at: Number(match[2]) };
  };
  return counter;
}

async function runClient(round, [program, ...programArgs], key) {
  const data = tempDir('korvane-frame-client-');
  const home = tempDir('korvane-frame-home-');
  const started = Date.now();
  const app = launch(program, [
    ...programArgs, '--data-dir', data,
    ...(embedded ? [] : ['--server', `${server.host}:${server.webPort}`, '--trust-cert', path.join(server.data, 'cert.pem')]),
  ], {
    DISPLAY: display.name,
    HOME: home,
    // No session bus: the credential store takes its owner-only file at once, as on a machine without a keyring.
    DBUS_SESSION_BUS_ADDRESS: 'unix:path=/nonexistent',
  }, data);
  const logs = new LogFollower(path.join(data, 'logs'), app);
  const counting = countFrames('^Korvane$');
  const result = { phases: {} };
  const shoot = async (name) => {
    if (smapsOut && round === 1) {
      const folder = path.join(smapsOut, key);
      fs.mkdirSync(folder, { recursive: true });
      for (const file of ['smaps_rollup', 'smaps', 'status']) {
        fs.writeFileSync(path.join(folder, `${name}.${file}`), fs.readFileSync(`/proc/${app.pid}/${file}`));
      }
      const threads = fs.readdirSync(`/proc/${app.pid}/task`).map((t) => fs.readFileSync(`/proc/${app.pid}/task/${t}/comm`, 'utf8'));
      fs.writeFileSync(path.join(folder, `${name}.threads`), threads.join(''));
    }
    if (shots && round === 1) {
      const folder = key === 'client' ? shots : path.join(shots, key);
      fs.mkdirSync(folder, { recursive: true });
      await run('import', ['-window', 'root', path.join(folder, `${name}.png`)]);
    }
  };

  // Splash: from 1 s after the first frame for 3.5 s (it shows for 5 s).
  const first = await logs.wait('Screen shown: ', 0);
  result.firstFrameMs = first.stamp - started;
  const startupPeak = peakKiB(app.pid);
  const frames = await counting;
  const { window } = frames;
  // Keyboard focus follows the pointer (no window manager): keep it inside, on nothing that reacts to it.
  await run('xdotool', ['mousemove', '--window', window, '640', '120']);
  await sleepUntil(first.seen + 1000);
  result.phases.splash = await measure(app.pid, Math.min(3.5, phaseSeconds), frames);
  await shoot('splash');

  // Login, idle: the user id field has the focus and its caret blinks.
  const login = await logs.wait('Screen shown: Login', first.end);
  if (login.stamp < result.phases.splash.endedAt) log(`round ${round}: the login screen came before the splash phase ended`);
  await sleepUntil(login.seen + 1000);
  result.phases.loginIdle = await measure(app.pid, phaseSeconds, frames);
  await shoot('login-idle');

  // Login, typing: the user id, Tab, then the password one character every 150 ms, measured from 0.5 s in.
  await run('xdotool', ['type', '--delay', '50', '--', typedUser]);
  await press('Tab');
  const typing = run('xdotool', ['type', '--delay', '150', '--', typedPassword]);
  await sleep(500);
  result.phases.loginTyping = await measure(app.pid, phaseSeconds, frames);
  await typing;
  await sleep(300);
  await shoot('login-typing');
  await press('Return');

  // Lobby, idle, once the balance shows.
  const lobby = await logs.wait('Screen shown: Dashboard', login.end);
  const balance = await logs.wait(`: ${points}`, lobby.end);
  await sleepUntil(balance.seen + 1000);
  result.phases.lobbyIdle = await measure(app.pid, phaseSeconds, frames);
  await shoot('lobby-idle');

  // The game: the next result's spin, then betting in the draw that opened with it.
  await press('Return');
  const game = await logs.wait('Screen shown: Korvane', balance.end);
  await run('xdotool', ['mousemove', '--window', window, '40', '700']);
  const spin = await logs.wait('Want Angle:- ', game.end, ((embedded ? 60 : drawSeconds) + 30) * 1000);
  result.phases.gameSpinning = await measure(app.pid, spinSeconds, frames);
  result.phases.gameSpinning.frames = logs.countBetween('Current Angle:- ', spin.end, result.phases.gameSpinning);
  await shoot('game-spinning');
  await sleepUntil(spin.seen + 6500);
  const betting = result.phases.gameBetting = await measure(app.pid, phaseSeconds, frames);
  await shoot('game-betting');
  const open = logs.lastBefore('betInfoText: ', betting.startedAt);
  const closed = logs.countBetween('No More Bet Please', spin.end, betting);
  if (!open?.includes('Place your chip') || closed > 0) {
    log(`round ${round}: betting was not open all through the betting phase (DRAW_SECONDS=${drawSeconds} too short?)`);
    betting.bettingClosed = true;
  }

  result.peakKiB = Math.max(startupPeak, ...Object.values(result.phases).map((p) => p.peakKiB));
  await stop(app);
  await stop(frames);
  return result;

  async function press(key) {
    await run('xdotool', ['keydown', key, 'sleep', '0.4', 'keyup', key, 'sleep', '0.3']);
  }
}

// CPU seconds per wall second of the process (all its threads) and of the X server over a window, the frames the
// window presented per second, and the process's peak resident size within the window (the kernel's high-water
// mark, reset at the window's start).
async function measure(pid, seconds, counter) {
  resetPeak(pid);
  const startedAt = Date.now();
  const f0 = await counter.mark();
  const t0 = performance.now();
  const c0 = cpuTicks(pid);
  const x0 = cpuTicks(display.pid);
  await sleep(seconds * 1000);
  const c1 = cpuTicks(pid);
  const x1 = cpuTicks(display.pid);
  const wall = (performance.now() - t0) / 1000;
  const f1 = await counter.mark();
  return {
    startedAt,
    endedAt: Date.now(),
    wall,
    cores: (c1 - c0) / ticksPerSecond / wall,
    xCores: (x1 - x0) / ticksPerSecond / wall,
    fps: (f1.frames - f0.frames) / ((f1.at - f0.at) / 1000),
    peakKiB: peakKiB(pid),
  };
}

function cpuTicks(pid) {
  const stat = fs.readFileSync(`/proc/${pid}/stat`, 'utf8');
  const fields = stat.slice(stat.lastIndexOf(')') + 2).split(' ');
  return Number(fields[11]) + Number(fields[12]); // utime, stime (fields 14 and 15 of stat)
}

function peakKiB(pid) {
  const status = fs.readFileSync(`/proc/${pid}/status`, 'utf8');
  return Number(/VmHWM:\s+(\d+) kB/.exec(status)[1]);
}

function resetPeak(pid) {
  fs.writeFileSync(`/proc/${pid}/clear_refs`, '5');
}

// ---- the display and the server ----

async function startDisplay() {
  const child = launch('Xvfb', ['-displayfd', '1', '-screen', '0', '1280x720x24', '-nolisten', 'tcp']);
  const line = await child.waitOutput(/^(\d+)$/m, 30_000);
  return { name: `:${line[1]}`, pid: child.pid };
}

// The server listens on a loopback address of its own (127.0.0.2 and up) with a certificate made for it, so the
// real-time channel's fixed port 3002 never collides with a server on 127.0.0.1 (the app's embedded one, a test's).
async function startServer() {
  let host = null;
  for (let n = 2; n < 64 && !host; n++) {
    if (await canListen(`127.0.0.${n}`, 3002)) host = `127.0.0.${n}`;
  }
  if (!host) fail('No loopback address 127.0.0.2 to 127.0.0.63 has port 3002 free.');
  const webPort = await freePort(host);
  const data = tempDir('korvane-frame-server-');
  const tls = tempDir('korvane-frame-tls-');
  await run('openssl', [
    'req', '-x509', '-newkey', 'ec', '-pkeyopt', 'ec_paramgen_curve:prime256v1', '-nodes', '-days', '2',
    '-subj', `/CN=${host}`, '-addext', `subjectAltName=IP:${host}`,
    '-keyout', path.join(tls, 'key.pem'), '-out', path.join(tls, 'cert.pem'),
  ]);
  const environment = {
    Korvane__Certificate__Path: path.join(tls, 'cert.pem'),
    Korvane__Certificate__KeyPath: path.join(tls, 'key.pem'),
  };
  await run('dotnet', [serverDll, 'user', 'add', '--data-dir', data, '--userid', typedUser, '--password', typedPassword,
    '--points', points], environment);
  const child = launch('dotnet', [serverDll, '--data-dir', data, '--bind', host, '--web-port', String(webPort),
    '--socket-port', '3002', '--draw-seconds', String(drawSeconds)], environment, data);
  await child.waitOutput(/Running; press Ctrl\+C to stop/, patienceMs);
  return { host, webPort, data, child };
}

function canListen(host, port) {
  return new Promise((resolve) => {
    const probe = net.createServer();
    probe.once('error', () => resolve(false));
    probe.listen(port, host, () => probe.close(() => resolve(true)));
  });
}

function freePort(host) {
  return new Promise((resolve, reject) => {
    const probe = net.createServer();
    probe.once('error', reject);
    probe.listen(0, host, () => {
      const { port } = probe.address();
      probe.close(() => resolve(port));
    });
  });
}

// ---- processes ----

function launch(program, args, environment = {}, cwd = undefined) {
  const env = { ...process.env, ...environment };
  delete env.KORVANE_SERVER;
  delete env.KORVANE_DATA_DIR;
  const child = spawn(program, args, { env, cwd, stdio: ['pipe', 'pipe', 'pipe'] });
  children.add(child);
  let output = '';
  const waiters = [];
  const take = (chunk) => {
    output += chunk;
    for (const w of [...waiters]) {
      const match = w.pattern.exec(output.slice(w.from));
      if (match) { waiters.splice(waiters.indexOf(w), 1); clearTimeout(w.timer); w.resolve(match); }
    }
  };
  child.stdout.setEncoding('utf8').on('data', take);
  child.stderr.setEncoding('utf8').on('data', take);
  child.exited = new Promise((resolve) => child.once('exit', (code, signal) => {
    children.delete(child);
    for (const w of waiters.splice(0)) { clearTimeout(w.timer); w.reject(new Error(`${program} exited (${code ?? signal}) before printing ${w.pattern}:\n${output.slice(-4000)}`)); }
    resolve(code ?? signal);
  }));
  // Waits for the pattern in what the program printed from position `from` on.
  child.waitOutput = (pattern, timeoutMs, from = 0) => new Promise((resolve, reject) => {
    const match = pattern.exec(output.slice(from));
    if (match) return resolve(match);
    const w = { pattern, from, resolve, reject };
    w.timer = setTimeout(() => { waiters.splice(waiters.indexOf(w), 1); reject(new Error(`${program} printed no ${pattern} within ${timeoutMs / 1000} s:\n${output.slice(-4000)}`)); }, timeoutMs);
    waiters.push(w);
  });
  child.output = () => output;
  return child;
}

async function stop(child, timeoutMs = 30_000) {
  if (child.exitCode !== null || child.signalCode !== null) return;
  child.kill('SIGTERM');
  const done = await Promise.race([child.exited.then(() => true), sleep(timeoutMs).then(() => false)]);
  if (!done) {
    child.kill('SIGKILL');
    await child.exited;
  }
}

function run(program, args, environment = {}) {
  return new Promise((resolve, reject) => {
    const child = spawn(program, args, { env: { ...process.env, DISPLAY: display?.name ?? '', ...environment }, stdio: ['ignore', 'pipe', 'pipe'] });
    let out = '';
    let err = '';
    child.stdout.on('data', (d) => { out += d; });
    child.stderr.on('data', (d) => { err += d; });
    const timer = setTimeout(() => child.kill('SIGKILL'), 60_000);
    child.once('error', reject);
    child.once('exit', (code) => {
      clearTimeout(timer);
      if (code === 0) resolve(out);
      else reject(new Error(`${program} ${args.join(' ')} exited ${code}: ${err}`));
    });
  });
}

function cleanUp() {
  for (const child of children) {
    try { child.kill('SIGKILL'); } catch { /* gone already */ }
  }
  children.clear();
  for (const dir of temps.splice(0)) fs.rmSync(dir, { recursive: true, force: true });
}

function tempDir(prefix) {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), prefix));
  temps.push(dir);
  return dir;
}

// ---- the client's log ----

// Follows the app's log files (<data dir>/logs/*.log, a line per entry, each starting with its local time).
class LogFollower {
  constructor(directory, app) {
    this.directory = directory;
    this.app = app;
    this.text = '';
    this.offsets = new Map();
    this.lines = []; // { at: index of the line's start, end, text, stamp (ms), seen (ms) }
  }

  poll() {
    if (!fs.existsSync(this.directory)) return;
    for (const name of fs.readdirSync(this.directory).filter((n) => n.endsWith('.log')).sort()) {
      const file = path.join(this.directory, name);
      const from = this.offsets.get(file) ?? 0;
      const size = fs.statSync(file).size;
      if (size <= from) continue;
      const buffer = Buffer.alloc(size - from);
      const fd = fs.openSync(file, 'r');
      try { fs.readSync(fd, buffer, 0, buffer.length, from); } finally { fs.closeSync(fd); }
      // Only whole lines: one still being written waits for its line break.
      const last = buffer.lastIndexOf(10);
      if (last < 0) continue;
      this.offsets.set(file, from + last + 1);
      const seen = Date.now();
      for (const text of buffer.subarray(0, last).toString('utf8').split('\n')) {
        const at = this.text.length;
        this.text += text + '\n';
        const stamp = /^(\d{4}-\d\d-\d\d) (\d\d:\d\d:\d\d\.\d{3}) ([+-]\d\d:\d\d)/.exec(text);
        this.lines.push({ at, end: this.text.length, text, stamp: stamp ? Date.parse(`${stamp[1]}T${stamp[2]}${stamp[3]}`) : NaN, seen });
      }
    }
  }

  // The first line at or after position `from` holding `needle`; waits for it.
  async wait(needle, from, timeoutMs = patienceMs) {
    const deadline = Date.now() + timeoutMs;
    for (;;) {
      this.poll();
      const line = this.lines.find((l) => l.at >= from && l.text.includes(needle));
      if (line) return line;
      if (this.app.exitCode !== null || this.app.signalCode !== null || Date.now() > deadline) {
        throw new Error(`no log line with "${needle}" within ${timeoutMs / 1000} s (app ${this.app.exitCode ?? this.app.signalCode ?? 'running'}):\n`
          + this.text.slice(-6000) + '\n--- output ---\n' + this.app.output().slice(-3000));
      }
      await sleep(25);
    }
  }

  // Lines after `from` with `needle`, stamped inside the window.
  countBetween(needle, from, window) {
    this.poll();
    return this.lines.filter((l) => l.at >= from && l.text.includes(needle) && l.stamp >= window.startedAt && l.stamp < window.endedAt).length;
  }

  lastBefore(needle, time) {
    this.poll();
    return this.lines.filter((l) => l.text.includes(needle) && l.stamp < time).at(-1)?.text;
  }
}

// ---- the table ----

function printTable(all) {
  const med = (values) => {
    const s = values.filter((v) => Number.isFinite(v)).sort((x, y) => x - y);
    if (s.length === 0) return NaN;
    return s.length % 2 ? s[(s.length - 1) / 2] : (s[s.length / 2 - 1] + s[s.length / 2]) / 2;
  };
  const f = (v, digits = 2) => (Number.isFinite(v) ? v.toFixed(digits) : '-');
  const base = [['window', 'cores', 'frames/s', 'CPU ms/frame', 'X server cores', 'first frame ms', 'peak RSS MiB', 'cores/empty']];
  for (const { title, key } of references) {
    const e = all.map((r) => r[key]);
    base.push([title, f(med(e.map((x) => x.cores))), f(med(e.map((x) => x.fps)), 1),
      f(med(e.map((x) => (x.cores * 1000) / x.fps)), 1), f(med(e.map((x) => x.xCores))),
      f(med(e.map((x) => x.firstFrameMs)), 0), mib(med(e.map((x) => x.peakKiB))),
      f(med(all.map((r) => r[key].cores / r.empty.cores)))]);
  }
  console.log(`\nMedians of ${all.length} rounds; cores = CPU seconds per wall second; a ratio is the median of the rounds' ratios.\n`);
  console.log(markdown(base));
  const clients = [['client', 'the build (dotnet Korvane.Desktop.dll)'], ['published', 'the published build']].filter(([c]) => all[0][c]);
  for (const [client, name] of clients) {
    const rows = [['phase', 'cores', 'x empty', 'x copy', 'x quad', 'frames/s', 'CPU ms/frame', 'X server cores', 'peak RSS MiB']];
    for (const phase of phases) {
      const p = all.map((r) => r[client].phases[phase.key]);
      const ratio = (ref) => f(med(all.map((r) => r[client].phases[phase.key].cores / r[ref].cores)));
      rows.push([
        phase.title + (p.some((x) => x.bettingClosed) ? ' (betting closed in a round)' : ''),
        f(med(p.map((x) => x.cores))), ratio('empty'), ratio('copy'), ratio('quad'),
        f(med(p.map((x) => x.fps)), 1),
        f(med(p.map((x) => (x.cores * 1000) / x.fps)), 1),
        f(med(p.map((x) => x.xCores))),
        mib(med(p.map((x) => x.peakKiB))),
      ]);
    }
    console.log(`\n${name}\n`);
    console.log(markdown(rows));
  }
  const whole = [['whole process', 'empty', ...clients.flatMap(([c]) => [c, `${c}/empty`])],
    ['first frame ms', f(med(all.map((r) => r.empty.firstFrameMs)), 0),
      ...clients.flatMap(([c]) => [f(med(all.map((r) => r[c].firstFrameMs)), 0), f(med(all.map((r) => r[c].firstFrameMs / r.empty.firstFrameMs)))])],
    ['peak RSS MiB', mib(med(all.map((r) => r.empty.peakKiB))),
      ...clients.flatMap(([c]) => [mib(med(all.map((r) => r[c].peakKiB))), f(med(all.map((r) => r[c].peakKiB / r.empty.peakKiB)))])]];
  console.log('');
  console.log(markdown(whole));
  // The goals: the spin against the turning-quad window; first frame and peak RSS against the empty window.
  const goals = [['goal', 'at most', ...clients.map(([c]) => c)],
    ['spin / turning quad (cores)', '1.20', ...clients.map(([c]) => f(med(all.map((r) => r[c].phases.gameSpinning.cores / r.quad.cores))))],
    ['first frame / empty', '1.30', ...clients.map(([c]) => f(med(all.map((r) => r[c].firstFrameMs / r.empty.firstFrameMs))))],
    ['peak RSS / empty', '1.50', ...clients.map(([c]) => f(med(all.map((r) => r[c].peakKiB / r.empty.peakKiB))))]];
  console.log('');
  console.log(markdown(goals));
}

// A Markdown table, the first column left-aligned and the others right-aligned.
function markdown(rows) {
  const right = rows[0].map((_, i) => i > 0);
  const widths = rows[0].map((_, i) => Math.max(...rows.map((r) => String(r[i]).length)));
  const cell = (v, i) => (right[i] ? String(v).padStart(widths[i]) : String(v).padEnd(widths[i]));
  const lines = rows.map((r) => `| ${r.map(cell).join(' | ')} |`);
  lines.splice(1, 0, `|${widths.map((w, i) => (right[i] ? '-'.repeat(w + 1) + ':' : ':' + '-'.repeat(w + 1))).join('|')}|`);
  return lines.join('\n');
}

// ---- small things ----

function mib(kib) { return Number.isFinite(kib) ? (kib / 1024).toFixed(0) : '-'; }
function int(name, fallback) { return process.env[name] ? parseInt(process.env[name], 10) : fallback; }
function num(name, fallback) { return process.env[name] ? Number(process.env[name]) : fallback; }
function log(text) { console.error(`[${new Date().toISOString().slice(11, 19)}] ${text}`); }
function fail(text) { console.error(text); process.exit(2); }
async function sleepUntil(time) { const left = time - Date.now(); if (left > 0) await sleep(left); }

main().then(() => process.exit(0), (error) => { console.error(error.stack ?? error); process.exit(1); });
