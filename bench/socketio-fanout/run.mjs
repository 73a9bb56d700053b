// Drives the fan-out benchmark: for each N, our server then the official Node server, each in its
// own process, measured from outside (/proc) while N clients in this process's worker threads
// receive one "Timer" a second. Usage (run.sh passes these):
//   node run.mjs --ours CMD [--rounds 3] [--ticks 10] [--warmup-ticks 2] [--workers 4] [--json FILE] [--only ours|node|pair]
//                [--redis-server CMD] N...
// With --redis-server, a third server "ours x2" runs too: two of ours sharing a redis-server of their own, half the
// clients on each, the Timers sent to the first only, so the second's clients get them through Redis.
import { spawn } from "node:child_process";
import { randomBytes } from "node:crypto";
import { readFileSync, writeFileSync } from "node:fs";
import { createServer } from "node:net";
import { availableParallelism } from "node:os";
import { createInterface } from "node:readline";
import { Worker } from "node:worker_threads";

const here = new URL(".", import.meta.url).pathname;
const settings = { rounds: 3, ticks: 10, warmupTicks: 2, warmupBroadcasts: 60, workers: 4, concurrency: 25, pingInterval: 25000, pingTimeout: 20000 };
const counts = [];
const argv = process.argv.slice(2);
for (let i = 0; i < argv.length; i++) {
  const take = () => argv[++i];
  switch (argv[i]) {
    case "--ours": settings.ours = take(); break;
    case "--rounds": settings.rounds = Number(take()); break;
    case "--ticks": settings.ticks = Number(take()); break;
    case "--warmup-ticks": settings.warmupTicks = Number(take()); break;
    case "--workers": settings.workers = Number(take()); break;
    case "--json": settings.json = take(); break;
    case "--only": settings.only = take(); break;
    case "--redis-server": settings.redisServer = take(); break;
    default:
      if (!/^\d+$/.test(argv[i])) throw new Error(`unknown argument ${argv[i]}`);
      counts.push(Number(argv[i]));
  }
}
if (!settings.ours) throw new Error("--ours CMD is required");
if (counts.length === 0) counts.push(1000, 5000, 20000);

const serverArgs = ["--ping-interval", String(settings.pingInterval), "--ping-timeout", String(settings.pingTimeout)];
const servers = [
  { name: "ours", command: settings.ours, args: serverArgs },
  { name: "node", command: process.execPath, args: ["--expose-gc", `${here}node-server.mjs`, ...serverArgs] },
  ...(settings.redisServer ? [{ name: "ours x2", pair: true, command: settings.ours, args: serverArgs }] : []),
].filter((server) => !settings.only || server.name === settings.only || (settings.only === "pair" && server.pair));

const clockTicks = 100; // USER_HZ, the unit of utime/stime in /proc/<pid>/stat on Linux
const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

function processCpuSeconds(pid) {
  const stat = readFileSync(`/proc/${pid}/stat`, "utf8");
  const fields = stat.slice(stat.lastIndexOf(")") + 2).split(" ");
  return (Number(fields[11]) + Number(fields[12])) / clockTicks; // utime, stime
}

function rssBytes(pid) {
  const status = readFileSync(`/proc/${pid}/status`, "utf8");
  return Number(/VmRSS:\s+(\d+) kB/.exec(status)[1]) * 1024;
}

// ---- client workers ----
let nextRequest = 0;
const workers = Array.from({ length: settings.workers }, () => {
  const worker = new Worker(`${here}clients-worker.mjs`);
  worker.pending = new Map();
  worker.on("message", (reply) => {
    worker.pending.get(reply.id)(reply);
    worker.pending.delete(reply.id);
  });
  worker.on("error", (error) => {
    console.error("client worker failed:", error);
    process.exit(1);
  });
  return worker;
});
const ask = (worker, message) =>
  new Promise((resolve) => {
    const id = nextRequest++;
    worker.pending.set(id, resolve);
    worker.postMessage({ id, ...message });
  });
const askAll = (make) => Promise.all(workers.map((worker, i) => ask(worker, make(i))));

// Spreads the clients evenly over the servers' addresses.
async function connectAll(urls, total) {
  let connected = 0;
  for (const [i, url] of urls.entries()) connected += await connectClients(url, Math.floor(total / urls.length) + (i < total % urls.length ? 1 : 0));
  return connected;
}

async function connectClients(url, total) {
  const replies = await askAll((i) => ({
    cmd: "connect",
    url,
    count: Math.floor(total / workers.length) + (i < total % workers.length ? 1 : 0),
    concurrency: settings.concurrency,
    timeoutMs: 20000,
  }));
  return replies.reduce((sum, reply) => sum + reply.connected, 0);
}

async function received(seq) {
  const replies = await askAll(() => ({ cmd: "received", seq }));
  return replies.reduce((sum, reply) => sum + reply.count, 0);
}

// ---- one server process ----
function startServer(server) {
  const child = spawn(server.command, server.args, { stdio: ["pipe", "pipe", "inherit"], env: { ...process.env, ...server.env } });
  const waiting = [];
  createInterface({ input: child.stdout }).on("line", (line) => {
    const record = JSON.parse(line);
    const index = waiting.findIndex((w) => w.type === record.type);
    if (index >= 0) waiting.splice(index, 1)[0].resolve(record);
  });
  const exited = new Promise((resolve) => child.once("exit", resolve));
  return {
    child,
    exited,
    send: (line) => child.stdin.write(line + "\n"),
    next: (type, ms = 30000) =>
      Promise.race([
        new Promise((resolve) => waiting.push({ type, resolve })),
        sleep(ms).then(() => { throw new Error(`${server.name}: no "${type}" within ${ms} ms`); }),
        exited.then((code) => { throw new Error(`${server.name} exited (${code}) while waiting for "${type}"`); }),
      ]),
  };
}

// Bytes the server's runtime has allocated so far (no collection forced), or null.
// Summed over the servers of a run.
async function allocated(servers) {
  let bytes = 0;
  for (const server of servers) {
    server.send("allocated");
    const reply = (await server.next("allocated")).bytes;
    if (reply === null) return null;
    bytes += reply;
  }
  return bytes;
}

async function stats(servers) {
  const sum = { heap: 0, clients: 0, rss: 0 };
  for (const server of servers) {
    server.send("stats");
    const reply = await server.next("stats");
    sum.heap += reply.heap;
    sum.clients += reply.clients;
    sum.rss += rssBytes(server.child.pid);
  }
  return sum;
}

// A redis-server of the run's own on a free loopback port, keeping nothing on disk.
async function startRedis() {
  const probe = createServer();
  await new Promise((resolve) => probe.listen(0, "127.0.0.1", resolve));
  const port = probe.address().port;
  await new Promise((resolve) => probe.close(resolve));
  const child = spawn(settings.redisServer, ["--port", String(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"], { stdio: ["ignore", "pipe", "inherit"] });
  await new Promise((resolve, reject) => {
    createInterface({ input: child.stdout }).on("line", (line) => { if (line.includes("Ready to accept connections")) resolve(); });
    child.once("exit", (code) => reject(new Error(`redis-server exited (${code})`)));
  });
  // The backplane's shared secret of the pair, new for each run.
  return { child, address: `127.0.0.1:${port}`, secret: randomBytes(32).toString("base64") };
}

async function measure(kind, n) {
  const redis = kind.pair ? await startRedis() : null;
  const started = kind.pair
    ? [0, 1].map(() => startServer({ ...kind, args: [...kind.args, "--redis", redis.address], env: { Korvane__RedisSecret: redis.secret } }))
    : [startServer(kind)];
  const server = started[0];
  try {
    // Each waits from its start: a line no one waits for yet is dropped.
    const listenings = started.map((one) => one.next("listening"));
    const urls = [];
    for (const waiting of listenings) {
      const listening = await waiting;
      const skewMs = Number(process.hrtime.bigint() - BigInt(listening.now)) / 1e6;
      if (Math.abs(skewMs) > 1000) throw new Error(`${kind.name}: its clock is not this process's monotonic clock (${skewMs} ms apart)`);
      urls.push(`http://127.0.0.1:${listening.port}`);
    }
    // CPU counts every process of the run: the servers and, for a pair, their redis-server.
    const pids = [...started.map((one) => one.child.pid), ...(redis ? [redis.child.pid] : [])];
    const cpuSeconds = () => pids.reduce((sum, pid) => sum + processCpuSeconds(pid), 0);

    // Warm-up: connections and joins, then enough broadcasts that the per-broadcast code of either runtime has
    // reached its optimized tier (.NET recompiles a method after 30 calls, V8 optimizes hot functions), as in a
    // server that has run for a while; neither then measures first-use or recompilation costs.
    await connectAll(urls, Math.min(n, 40));
    for (let seq = 1; seq <= settings.warmupBroadcasts; seq++) {
      server.send(`tick ${-seq}`);
      await sleep(20);
    }
    await sleep(200);
    await askAll(() => ({ cmd: "disconnect" }));
    await sleep(1000);

    const idle = await stats(started);
    const connectCpu0 = cpuSeconds();
    const connectStart = performance.now();
    const connected = await connectAll(urls, n);
    const connectSeconds = (performance.now() - connectStart) / 1000;
    const connectCpu = cpuSeconds() - connectCpu0;
    await sleep(2000);
    const loaded = await stats(started);

    const first = settings.warmupTicks + 1;
    const last = settings.warmupTicks + settings.ticks;
    let cpuStart = 0;
    let wallStart = 0;
    let allocatedStart = null;
    const origin = performance.now();
    for (let seq = 1; seq <= last; seq++) {
      await sleep(Math.max(0, origin + (seq - 1) * 1000 - performance.now()));
      if (seq === first) {
        allocatedStart = await allocated(started);
        cpuStart = cpuSeconds();
        wallStart = performance.now();
      }
      server.send(`tick ${seq}`);
    }
    const deadline = performance.now() + 5000;
    while ((await received(last)) < connected && performance.now() < deadline) await sleep(20);
    const cpu = cpuSeconds() - cpuStart;
    const wall = (performance.now() - wallStart) / 1000;
    const allocatedEnd = await allocated(started);

    // What the server burns with everyone connected and nothing sent, for the net cost per message.
    const idleCpu0 = cpuSeconds();
    const idleStart = performance.now();
    await sleep(2000);
    const idleCpuPerSecond = (cpuSeconds() - idleCpu0) / ((performance.now() - idleStart) / 1000);

    const seqs = Array.from({ length: settings.ticks }, (_, i) => first + i);
    const results = await askAll(() => ({ cmd: "results", seqs }));
    const latencies = new Float64Array(results.reduce((sum, r) => sum + r.latencies.length, 0));
    let offset = 0;
    for (const r of results) {
      latencies.set(r.latencies, offset);
      offset += r.latencies.length;
    }
    latencies.sort();
    const rank = (p) => latencies[Math.max(0, Math.ceil(p * latencies.length) - 1)];
    const delivered = latencies.length;
    const disconnects = results.reduce((sum, r) => sum + r.disconnects, 0);
    await askAll(() => ({ cmd: "disconnect" }));
    return {
      server: kind.name,
      n,
      connected,
      serverClients: loaded.clients,
      delivered,
      expected: connected * settings.ticks,
      disconnects,
      p50: rank(0.5),
      p99: rank(0.99),
      max: latencies[latencies.length - 1],
      cpu,
      wall,
      cpuPerMessageUs: (cpu / delivered) * 1e6,
      idleCpuMsPerSecond: idleCpuPerSecond * 1000,
      netCpuPerMessageUs: (Math.max(0, cpu - idleCpuPerSecond * wall) / delivered) * 1e6,
      // null where the runtime has no such counter (Node).
      allocatedPerMessage: allocatedStart === null || allocatedEnd === null ? NaN : (allocatedEnd - allocatedStart) / delivered,
      rssPerClient: (loaded.rss - idle.rss) / connected,
      heapPerClient: (loaded.heap - idle.heap) / connected,
      idleRss: idle.rss,
      connectSeconds,
      connectCpuPerClientUs: (connectCpu / connected) * 1e6,
    };
  } finally {
    for (const one of started) {
      one.send("exit");
      const stopped = await Promise.race([one.exited.then(() => true), sleep(10000).then(() => false)]);
      if (!stopped) one.child.kill("SIGKILL");
    }
    redis?.child.kill();
  }
}

// ---- the table ----
// Each figure is the median over the rounds; a ratio is the median of the rounds' ratios (each
// round runs both servers back to back, so a ratio holds when the machine's speed drifts).
const median = (values) => {
  const sorted = values.filter(Number.isFinite).sort((a, b) => a - b);
  if (sorted.length === 0) return NaN;
  const middle = Math.floor(sorted.length / 2);
  return sorted.length % 2 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
};
const fixed = (value, digits) => (Number.isFinite(value) ? value.toFixed(digits) : "-");
const figures = [
  ["p50 ms", "p50", 1],
  ["p99 ms", "p99", 1],
  ["cpu s", "cpu", 2],
  ["cpu us/msg", "cpuPerMessageUs", 1],
  ["idle cpu ms/s", "idleCpuMsPerSecond", 0],
  ["net cpu us/msg", "netCpuPerMessageUs", 1],
  ["alloc B/msg", "allocatedPerMessage", 0],
  ["rss KiB/client", "rssPerClient", 1, 1 / 1024],
  ["heap KiB/client", "heapPerClient", 1, 1 / 1024],
  ["connect cpu us/client", "connectCpuPerClientUs", 0],
];
const titles = ["N", "server", "delivered", ...figures.map(([title]) => title)];

function summaryRow(n, name, runs) {
  const delivered = runs.reduce((sum, r) => sum + r.delivered, 0);
  const expected = runs.reduce((sum, r) => sum + r.expected, 0);
  return [String(n), name, `${delivered}/${expected}`,
    ...figures.map(([, key, digits, scale = 1]) => fixed(median(runs.map((r) => r[key] * scale)), digits))];
}

function ratioRow(n, label, pairs) {
  return [String(n), label, "",
    ...figures.map(([, key]) => fixed(median(pairs.map(([ours, node]) => ours[key] / node[key])), 2))];
}

function printTable(rows) {
  const widths = titles.map((title, i) => Math.max(title.length, ...rows.map((row) => row[i].length)));
  const line = (cells) => "| " + cells.map((cell, i) => cell.padStart(widths[i])).join(" | ") + " |";
  console.log(line(titles));
  console.log("|" + widths.map((w) => "-".repeat(w + 1) + ":").join("|") + "|");
  for (const row of rows) console.log(line(row));
}

const all = [];
const rows = [];
console.error(`${settings.workers} client threads, ${settings.rounds} rounds of ${settings.ticks} measured ticks after ${settings.warmupTicks}, ${availableParallelism()} cpus`);
for (const n of counts) {
  const byServer = Object.fromEntries(servers.map((kind) => [kind.name, []]));
  for (let round = 0; round < settings.rounds; round++) {
    // Alternate which server goes first, so neither always meets the machine in the same state.
    const order = round % 2 === 0 ? servers : [...servers].reverse();
    for (const kind of order) {
      const result = await measure(kind, n);
      console.error(`N=${n} round ${round + 1} ${kind.name}: p50 ${fixed(result.p50, 1)} ms, p99 ${fixed(result.p99, 1)} ms, ` +
        `${fixed(result.cpuPerMessageUs, 1)} us cpu/msg, ${fixed(result.rssPerClient / 1024, 1)} KiB rss/client, ` +
        `${fixed(result.heapPerClient / 1024, 1)} KiB heap/client, connected in ${fixed(result.connectSeconds, 1)} s`);
      if (result.connected < n || result.delivered < result.expected || result.disconnects > 0) {
        console.error(`  warning: ${result.connected}/${n} connected, ${result.delivered}/${result.expected} delivered, ${result.disconnects} disconnects`);
      }
      all.push({ round: round + 1, ...result });
      byServer[kind.name].push(result);
      await sleep(500);
    }
  }
  for (const kind of servers) rows.push(summaryRow(n, kind.name, byServer[kind.name]));
  if (byServer.ours?.length && byServer.node?.length) rows.push(ratioRow(n, "ours/node", byServer.ours.map((ours, i) => [ours, byServer.node[i]])));
  if (byServer.ours?.length && byServer["ours x2"]?.length) rows.push(ratioRow(n, "x2/ours", byServer["ours x2"].map((pair, i) => [pair, byServer.ours[i]])));
}
printTable(rows);
if (settings.json) writeFileSync(settings.json, JSON.stringify({ settings, results: all }, null, 2) + "\n");
for (const worker of workers) await worker.terminate();
