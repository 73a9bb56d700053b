// The official socket.io server doing the fan-out the benchmark measures: plain HTTP on loopback,
// "joinRoom" {roomId} joins a room (acknowledged when the client asks), and each "tick" command
// sends one "Timer" to the room "Korvane" whose `data` is the send time (CLOCK_MONOTONIC, ns).
// Usage: node --expose-gc node-server.mjs [--ping-interval ms] [--ping-timeout ms]
// Prints JSON lines: {"type":"listening","port":N,"pid":P,"now":"<ns>"}, {"type":"stats",...}.
// Commands on stdin, one per line: "tick SEQ", "stats", "allocated" (answered with null: V8 keeps
// no count of bytes allocated), "exit".
import { createServer } from "node:http";
import { createInterface } from "node:readline";
import { Server } from "socket.io";

const options = { pingInterval: 25000, pingTimeout: 20000 };
const argv = process.argv.slice(2);
for (let i = 0; i < argv.length; i += 2) {
  switch (argv[i]) {
    case "--ping-interval": options.pingInterval = Number(argv[i + 1]); break;
    case "--ping-timeout": options.pingTimeout = Number(argv[i + 1]); break;
    default: throw new Error(`unknown option ${argv[i]}`);
  }
}

const room = "Korvane";
const print = (record) => process.stdout.write(JSON.stringify(record) + "\n");
const http = createServer();
const io = new Server(http, { pingInterval: options.pingInterval, pingTimeout: options.pingTimeout });

io.on("connection", (socket) => {
  socket.on("joinRoom", (data, ack) => {
    if (data && typeof data.roomId === "string") {
      socket.join(data.roomId);
    }
    if (typeof ack === "function") {
      ack("ok");
    }
  });
});

const pad = (n) => String(n).padStart(2, "0");

function tick(seq) {
  const now = new Date();
  const sent = process.hrtime.bigint();
  io.to(room).emit("Timer", {
    roomId: room,
    data: sent.toString(),
    draw_date: `${now.getFullYear()}-${pad(now.getMonth() + 1)}-${pad(now.getDate())}`,
    draw_time: `${pad(now.getHours())}:${pad(now.getMinutes())}:${pad(now.getSeconds())}`,
    slote_id: String(seq),
    sec: String(60 - (seq % 60)),
    // A draw's commitment and the one it names are 64 hex digits each, as the game's announcements carry them.
    commit: "c".repeat(64),
    prev: "p".repeat(64),
  });
}

function stats() {
  global.gc?.();
  global.gc?.();
  const memory = process.memoryUsage();
  print({ type: "stats", heap: memory.heapUsed, clients: io.engine.clientsCount, gc: typeof global.gc === "function" });
}

http.listen(0, "127.0.0.1", () => {
  print({ type: "listening", port: http.address().port, pid: process.pid, now: process.hrtime.bigint().toString() });
});

const lines = createInterface({ input: process.stdin });
lines.on("line", (line) => {
  const [command, argument] = line.trim().split(/\s+/);
  if (command === "tick") tick(Number(argument));
  else if (command === "stats") stats();
  else if (command === "allocated") print({ type: "allocated", bytes: null });
  else if (command === "exit") lines.close();
});
lines.on("close", () => {
  io.close();
  http.close();
  process.exit(0);
});
