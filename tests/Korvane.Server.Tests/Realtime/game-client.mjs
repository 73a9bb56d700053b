// Players' real-time channels for the server tests: the official socket.io-client, driven by JSON lines.
// Usage: node game-client.mjs URL CA_PEM CONFORMANCE_DIR
// Commands on stdin: {"op":"connect","name":N,"transports":[...],"cookie":C} (cookie: a Cookie header for the handshake, optional), {"op":"emit","name":N,"event":E,"args":[...]} (or
// "argsJson": the arguments as JSON text),
// {"op":"exit"}. Reports on stdout: {name,type:"connect"}, {name,type:"event",event,args} (args as JSON text), {name,type:"disconnect",reason},
// {name,type:"connect_error",message}, and {type:"ready"} at start.
import { createRequire } from "node:module";
import { readFileSync } from "node:fs";
import { createInterface } from "node:readline";

const [url, caPath, conformanceDir] = process.argv.slice(2);
const { io } = createRequire(conformanceDir + "/package.json")("socket.io-client");
const ca = readFileSync(caPath);
const sockets = new Map();

function out(record) {
  process.stdout.write(JSON.stringify(record) + "\n");
}

function connect(command) {
  const extraHeaders = command.cookie ? { cookie: command.cookie } : undefined;
  const socket = io(url, { forceNew: true, transports: command.transports ?? ["websocket"], ca, reconnection: false, timeout: 10000, extraHeaders });
  sockets.set(command.name, socket);
  socket.on("connect", () => out({ name: command.name, type: "connect" }));
  socket.on("connect_error", (error) => out({ name: command.name, type: "connect_error", message: error.message }));
  socket.on("disconnect", (reason) => out({ name: command.name, type: "disconnect", reason }));
  socket.onAny((event, ...args) => out({ name: command.name, type: "event", event, args: JSON.stringify(args) }));
}

createInterface({ input: process.stdin }).on("line", (line) => {
  if (!line.trim()) return;
  const command = JSON.parse(line);
  if (command.op === "connect") connect(command);
  else if (command.op === "emit") sockets.get(command.name).emit(command.event, ...(command.argsJson ? JSON.parse(command.argsJson) : command.args ?? []));
  else if (command.op === "exit") {
    for (const socket of sockets.values()) socket.disconnect();
    process.exit(0);
  }
});
process.stdin.on("end", () => process.exit(0));
out({ type: "ready" });
