// One instance of the official socket.io server (4.8.1) with its Redis adapter, for the scale benchmark.
// Usage: node node-scale-server.mjs --cert PEM --key PEM --redis URL [--lead] [--draw-seconds 11]
// Players' sockets join the room "Korvane" on {"roomId":"Korvane"}. The instance started with --lead runs the draws on
// a timer as ours does (GameStart, a Timer a second, GameEnd and GameResult, each step timed from the draw's start)
// and broadcasts them through the adapter, so every instance's sockets get them; the payloads have the sizes of ours.
// Prints JSON lines: {type:"listening",port}; from the lead, {type:"draw",slot,opens_ms,ends_ms} as each draw opens; and
// from every instance {type:"sent",event,slot,sec,us} as it begins a room broadcast to its own sockets (the lead's
// emit, or the broadcast Redis brought), us the CLOCK_REALTIME microsecond before the packet is encoded and written.
import { createServer } from "node:https";
import { readFileSync } from "node:fs";
import { randomBytes } from "node:crypto";
import { Server } from "socket.io";
import { createAdapter } from "@socket.io/redis-adapter";
import { createClient } from "redis";

const args = process.argv.slice(2);
const arg = (name, fallback) => (args.includes(name) ? args[args.indexOf(name) + 1] : fallback);
const lead = args.includes("--lead");
const drawSeconds = Number(arg("--draw-seconds", "11"));
const out = (record) => process.stdout.write(JSON.stringify(record) + "\n");

const pub = createClient({ url: arg("--redis") });
const sub = pub.duplicate();
await Promise.all([pub.connect(), sub.connect()]);

const https = createServer({ cert: readFileSync(arg("--cert")), key: readFileSync(arg("--key")) });
const io = new Server(https, { transports: ["websocket"], pingInterval: 25000, pingTimeout: 20000, adapter: createAdapter(pub, sub) });
stampRoomBroadcasts(io.of("/").adapter);
io.on("connection", (socket) => {
  for (const name of ["joinRoom", "leaveRoom"]) {
    socket.on(name, (message) => {
      if (message && message.roomId === "Korvane") name === "joinRoom" ? socket.join("Korvane") : socket.leave("Korvane");
    });
  }
});
https.listen(0, "127.0.0.1", () => {
  out({ type: "listening", port: https.address().port });
  if (lead) openDraw(Date.now());
});

// Both the lead's emit and a broadcast from Redis end in the in-memory adapter's broadcast (the base class of the Redis
// adapter), which writes to this instance's sockets: its entry is this instance's send.
function stampRoomBroadcasts(adapter) {
  let base = Object.getPrototypeOf(adapter);
  while (Object.hasOwn(Object.getPrototypeOf(base), "broadcast")) base = Object.getPrototypeOf(base);
  const broadcast = base.broadcast;
  base.broadcast = function (packet, opts) {
    const us = Math.round((performance.timeOrigin + performance.now()) * 1000);
    const [event, payload] = Array.isArray(packet.data) ? packet.data : [];
    if (opts.rooms.has("Korvane") && payload) out({ type: "sent", event, slot: Number(payload.slote_id), sec: Number(payload.sec ?? 0), us });
    return broadcast.call(this, packet, opts);
  };
}

const hex = (bytes) => randomBytes(bytes).toString("hex");
const pad = (n) => String(n).padStart(2, "0");
let slot = 0;
let prev = hex(32);

function openDraw(opensAt) {
  slot += 1;
  const endsAt = opensAt + drawSeconds * 1000;
  const end = new Date(endsAt);
  const draw = {
    slot, opensAt, endsAt, commit: hex(32), prev,
    date: `${end.getFullYear()}-${pad(end.getMonth() + 1)}-${pad(end.getDate())}`,
    time: `${pad(end.getHours())}:${pad(end.getMinutes())}:${pad(end.getSeconds())}`,
  };
  out({ type: "draw", slot, opens_ms: opensAt, ends_ms: endsAt });
  announce("GameStart", draw, drawSeconds);
  step(draw, 1);
}

function announce(name, draw, sec) {
  io.to("Korvane").emit(name, {
    roomId: "Korvane", data: "", draw_date: draw.date, draw_time: draw.time, slote_id: String(draw.slot),
    sec: String(sec), commit: draw.commit, prev: draw.prev,
  });
}

function step(draw, done) {
  setTimeout(() => {
    const left = drawSeconds - done;
    announce("Timer", draw, left);
    if (left > 0) return step(draw, done + 1);
    announce("GameEnd", draw, 0);
    io.to("Korvane").emit("GameResult", {
      roomId: "Korvane", slote_id: String(draw.slot), data: "", gm_id: "9", result_no: String(draw.slot % 10),
      result_color: "red", ex: "0", commit: draw.commit, prev: draw.prev, nonce: hex(32),
    });
    prev = draw.commit;
    openDraw(draw.endsAt);
  }, Math.max(0, draw.opensAt + done * 1000 - Date.now()));
}

