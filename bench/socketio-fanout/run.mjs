// Drives the fan-out benchmark: for each N, our server then the official Node server, each in its
// own process, measured from outside (/proc) while N clients in this process's worker threads
// receive one "Timer" a second. Usage (run.sh passes these):
//   node run.mjs --ours CMD [--ticks 20] [--warmup-ticks 2] [--workers 4] [--json FILE] N...
import { spawn } from "node:child_process";
import { readFileSync, writeFileSync } from "node:fs";
import { availableParallelism } from "node:os";
import { createInterface } from "node:readline";
import { Worker } from "node:worker_threads";

const here = new URL(".", import.meta.url).pathname;
const settings = { ticks: 20, warmupTicks: 2, workers: 4, concurrency: 25, pingInterval: 25000, pingTimeout: 20000 };
const counts = [];
const argv = process.argv.slice(2);
for (let i = 0; i < argv.length; i++) {
  const take = () => argv[++i];
  switch (argv[i]) {
    case "--ours": settings.ours = take(); break;
    case "--ticks": settings.ticks = Number(take()); break;
    case "--warmup-ticks": settings.warmupTicks = Number(take()); break;
    case "--workers": settings.workers = Number(take()); break;
    case "--json": settings.json = take(); break;
    default:
      if (!/^\d+$/.test(argv[i])) throw new Error(`unknown argument ${argv[i]}`);
      counts.push(Number(argv[i]));
  }
}
if (!settings.ours) throw new Error("--ours CMD is required");
if (counts.length === 0) counts.push(100, 1000, 5000);

const serverArgs = ["--ping-interval", String(settings.pingInterval), "--ping-timeout", String(settings.pingTimeout)];
const servers = [
  { name: "ours", command: settings.ours, args: serverArgs },
  { name: "node", command: process.execPath, args: ["--expose-gc", `${here}node-server.mjs`, ...serverArgs] },
];

const clockTicks = 100; // USER_HZ, the unit of utime/stime in /proc/<pid>/stat on Linux
const sleep = (ms) => new Promise((resolve) => setTimeout(resolve, ms));

function cpuSeconds(pid) {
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
  const child = spawn(server.command, server.args, { stdio: ["pipe", "pipe", "inherit"] });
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

async function stats(server) {
  server.send("stats");
  const reply = await server.next("stats");
  return { heap: reply.heap, clients: reply.clients, rss: rssBytes(server.child.pid) };
}

async function measure(spec, n) {
  const server = startServer(spec);
  try {
    const listening = await server.next("listening");
    const skewMs = Number(process.hrtime.bigint() - BigInt(listening.now)) / 1e6;
    if (Math.abs(skewMs) > 1000) throw new Error(`${spec.name}: its clock is not this process's monotonic clock (${skewMs} ms apart)`);
    const pid = server.child.pid;
    const url = `http://127.0.0.1:${listening.port}`;

    // Warm-up: connections, joins and broadcasts once each, so that neither measures first-use costs.
    await connectClients(url, Math.min(n, 40));
    for (let seq = 1; seq <= 2; seq++) {
      server.send(`tick ${-seq}`);
      await sleep(200);
    }
    await askAll(() => ({ cmd: "disconnect" }));
    await sleep(1000);

    const idle = await stats(server);
    const connectCpu0 = cpuSeconds(pid);
    const connectStart = performance.now();
    const connected = await connectClients(url, n);
    const connectSeconds = (performance.now() - connectStart) / 1000;
    const connectCpu = cpuSeconds(pid) - connectCpu0;
    await sleep(2000);
    const loaded = await stats(server);

    const first = settings.warmupTicks + 1;
    const last = settings.warmupTicks + settings.ticks;
    let cpuStart = 0;
    let wallStart = 0;
    const origin = performance.now();
    for (let seq = 1; seq <= last; seq++) {
      await sleep(Math.max(0, origin + (seq - 1) * 1000 - performance.now()));
      if (seq === first) {
        cpuStart = cpuSeconds(pid);
        wallStart = performance.now();
      }
      server.send(`tick ${seq}`);
    }
    const deadline = performance.now() + 5000;
    while ((await received(last)) < connected && performance.now() < deadline) await sleep(20);
    const cpu = cpuSeconds(pid) - cpuStart;
    const wall = (performance.now() - wallStart) / 1000;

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
      server: spec.name,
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
      rssPerClient: (loaded.rss - idle.rss) / connected,
      heapPerClient: (loaded.heap - idle.heap) / connected,
      idleRss: idle.rss,
      connectSeconds,
      connectCpuPerClientUs: (connectCpu / connected) * 1e6,
    };
  } finally {
    server.send("exit");
    const stopped = await Promise.race([server.exited.then(() => true), sleep(10000).then(() => false)]);
    if (!stopped) server.child.kill("SIGKILL");
  }
}

// ---- the table ----
const fixed = (value, digits) => (Number.isFinite(value) ? value.toFixed(digits) : "-");
const kib = (bytes) => fixed(bytes / 1024, 1);
const columns = [
  ["N", (r) => String(r.n)],
  ["server", (r) => r.server],
  ["delivered", (r) => `${r.delivered}/${r.expected}`],
  ["p50 ms", (r) => fixed(r.p50, 2)],
  ["p99 ms", (r) => fixed(r.p99, 2)],
  ["max ms", (r) => fixed(r.max, 2)],
  ["cpu s", (r) => fixed(r.cpu, 2)],
  ["cpu us/msg", (r) => fixed(r.cpuPerMessageUs, 2)],
  ["rss KiB/client", (r) => kib(r.rssPerClient)],
  ["heap KiB/client", (r) => kib(r.heapPerClient)],
  ["connect cpu us/client", (r) => fixed(r.connectCpuPerClientUs, 0)],
];
const ratio = (a, b, key) => a[key] / b[key];
const ratioRow = (ours, node) => [
  String(ours.n),
  "ours/node",
  "",
  fixed(ratio(ours, node, "p50"), 2),
  fixed(ratio(ours, node, "p99"), 2),
  fixed(ratio(ours, node, "max"), 2),
  fixed(ratio(ours, node, "cpu"), 2),
  fixed(ratio(ours, node, "cpuPerMessageUs"), 2),
  fixed(ratio(ours, node, "rssPerClient"), 2),
  fixed(ratio(ours, node, "heapPerClient"), 2),
  fixed(ratio(ours, node, "connectCpuPerClientUs"), 2),
];

function printTable(rows) {
  const widths = columns.map(([title], i) => Math.max(title.length, ...rows.map((row) => row[i].length)));
  const line = (cells) => "| " + cells.map((cell, i) => cell.padStart(widths[i])).join(" | ") + " |";
  console.log(line(columns.map(([title]) => title)));
  console.log("|" + widths.map((w) => "-".repeat(w + 1) + ":").join("|") + "|");
  for (const row of rows) console.log(line(row));
}

const all = [];
const rows = [];
console.error(`${settings.workers} client threads, ${settings.ticks} measured ticks after ${settings.warmupTicks}, ${availableParallelism()} cpus`);
for (const n of counts) {
  const pair = {};
  for (const spec of servers) {
    console.error(`N=${n}: ${spec.name}...`);
    const result = await measure(spec, n);
    if (result.connected < n || result.delivered < result.expected || result.disconnects > 0) {
      console.error(`  warning: ${result.connected}/${n} connected, ${result.delivered}/${result.expected} delivered, ${result.disconnects} disconnects`);
    }
    all.push(result);
    pair[spec.name] = result;
    rows.push(columns.map(([, cell]) => cell(result)));
    await sleep(1000);
  }
  rows.push(ratioRow(pair.ours, pair.node));
}
printTable(rows);
if (settings.json) writeFileSync(settings.json, JSON.stringify({ settings, results: all }, null, 2) + "\n");
for (const worker of workers) await worker.terminate();
