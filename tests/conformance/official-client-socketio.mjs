// The official socket.io client, remote-controlled, as a black-box peer for the server tests.
// Usage: node official-client-socketio.mjs URL
// Commands, one JSON object per line on stdin (binary values are written {"$binary":"<base64>"}):
//   {"op":"connect","name":N,"nsp":"/","transports":["websocket"],"upgrade":true,"auth":{...},"reconnection":true}
//       a new connection (its own Engine.IO session) named N to namespace nsp
//   {"op":"connect","name":N,"via":M,"nsp":"/second","auth":{...}}
//       a second namespace over the session of connection M
//   {"op":"emit","name":N,"event":E,"args":[...],"ack":true}   socket.emit(E, ...args[, callback])
//   {"op":"answer-acks","name":N,"event":E}   from now on, acknowledge E with the arguments it came with
//   {"op":"freeze","ms":T}                    blocks the process (no pongs, no reads) for T ms
//   {"op":"disconnect","name":N}              socket.disconnect()
//   {"op":"exit"}
// Prints one JSON object per line on stdout, each with the connection's "name" and a "type":
//   connect {id, transport}, connect_error {message}, disconnect {reason}, upgrade {transport},
//   event {event, args}, ack {event, args}, answered {event, args}; and {type:"ready"}, {type:"thawed"}
import { createInterface } from "node:readline";
import { io } from "socket.io-client";

const url = process.argv[2];
const sockets = new Map();

function out(record) {
  process.stdout.write(JSON.stringify(record) + "\n");
}

function encode(value) {
  if (value instanceof ArrayBuffer || ArrayBuffer.isView(value)) {
    return { $binary: Buffer.from(value instanceof ArrayBuffer ? value : value.buffer, value.byteOffset ?? 0, value.byteLength).toString("base64") };
  }
  if (Array.isArray(value)) return value.map(encode);
  if (value && typeof value === "object") {
    return Object.fromEntries(Object.entries(value).map(([key, inner]) => [key, encode(inner)]));
  }
  return value;
}

function decode(value) {
  if (Array.isArray(value)) return value.map(decode);
  if (value && typeof value === "object") {
    if (typeof value.$binary === "string") return Buffer.from(value.$binary, "base64");
    return Object.fromEntries(Object.entries(value).map(([key, inner]) => [key, decode(inner)]));
  }
  return value;
}

function watch(name, socket) {
  socket.on("connect", () => out({ name, type: "connect", id: socket.id, transport: socket.io.engine.transport.name }));
  socket.on("connect_error", (error) => out({ name, type: "connect_error", message: error.message }));
  socket.on("disconnect", (reason) => out({ name, type: "disconnect", reason }));
  socket.onAny((event, ...args) => {
    if (typeof args[args.length - 1] === "function") args.pop();
    out({ name, type: "event", event, args: encode(args) });
  });
}

function connect(command) {
  let socket;
  if (command.via) {
    socket = sockets.get(command.via).io.socket(command.nsp ?? "/", { auth: command.auth });
  } else {
    socket = io(url + (command.nsp === "/" ? "" : command.nsp ?? ""), {
      forceNew: true,
      transports: command.transports ?? ["polling", "websocket"],
      upgrade: command.upgrade ?? true,
      auth: command.auth,
      reconnection: command.reconnection ?? true,
      reconnectionDelay: 100,
      reconnectionDelayMax: 300,
      timeout: 10000,
    });
    socket.io.on("open", () => {
      socket.io.engine.on("upgrade", (transport) => out({ name: command.name, type: "upgrade", transport: transport.name }));
    });
  }
  sockets.set(command.name, socket);
  watch(command.name, socket);
  if (command.via) socket.connect();
}

function handle(command) {
  const socket = sockets.get(command.name);
  switch (command.op) {
    case "connect":
      connect(command);
      break;
    case "emit": {
      const args = decode(command.args ?? []);
      if (command.ack) {
        socket.emit(command.event, ...args, (...reply) => out({ name: command.name, type: "ack", event: command.event, args: encode(reply) }));
      } else {
        socket.emit(command.event, ...args);
      }
      break;
    }
    case "answer-acks":
      socket.on(command.event, (...args) => {
        const callback = args.pop();
        out({ name: command.name, type: "answered", event: command.event, args: encode(args) });
        callback(...args);
      });
      break;
    case "freeze": {
      const end = Date.now() + command.ms;
      while (Date.now() < end) {
        // Busy on purpose: nothing else runs, so no pong goes out.
      }
      out({ type: "thawed" });
      break;
    }
    case "disconnect":
      socket.disconnect();
      break;
    case "exit":
      for (const each of sockets.values()) each.disconnect();
      process.exit(0);
      break;
    default:
      throw new Error(`unknown op ${command.op}`);
  }
}

createInterface({ input: process.stdin }).on("line", (line) => {
  if (line.trim()) handle(JSON.parse(line));
});
process.stdin.on("end", () => process.exit(0));
out({ type: "ready" });
