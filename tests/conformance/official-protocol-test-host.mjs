// The official Node engine.io and socket.io servers, set up as the public protocol test suites expect, on
// http://localhost:3000: an echoing Engine.IO endpoint at /engine.io/ and a Socket.IO endpoint at
// /socket.io/ (namespaces "/" and "/custom"), pingInterval 300 ms, pingTimeout 200 ms, connectTimeout 1000 ms,
// maxPayload 1000000. The same endpoints as our ProtocolTestHost, to run the suites against both.
// Usage: node official-protocol-test-host.mjs
import { createServer } from "node:http";
import { attach } from "engine.io";
import { Server } from "socket.io";

const timing = { pingInterval: 300, pingTimeout: 200, maxHttpBufferSize: 1e6 };
const http = createServer();

const engine = attach(http, { ...timing, path: "/engine.io/" });
engine.on("connection", (socket) => socket.on("message", (data) => socket.send(data)));

const io = new Server(http, { ...timing, path: "/socket.io/", connectTimeout: 1000 });
for (const name of ["/", "/custom"]) {
  io.of(name).on("connection", (socket) => {
    socket.emit("auth", socket.handshake.auth);
    socket.on("message", (...args) => socket.emit("message-back", ...args));
    socket.on("message-with-ack", (...args) => args.pop()(...args));
  });
}

http.listen(3000, "localhost", () => process.stdout.write("listening\n"));
