// One worker thread of the benchmark's client process: a loop of official socket.io clients over
// websocket, each joining the room "Korvane" and timing every "Timer" from its `data` stamp
// (CLOCK_MONOTONIC ns, the clock process.hrtime reads) to its arrival here.
import { parentPort } from "node:worker_threads";
import { io } from "socket.io-client";

const sockets = [];
const latencies = new Map(); // seq -> number[] of ms
let disconnects = 0;

function record(payload) {
  const arrived = process.hrtime.bigint();
  const seq = Number(payload.slote_id);
  let list = latencies.get(seq);
  if (list === undefined) {
    list = [];
    latencies.set(seq, list);
  }
  list.push(Number(arrived - BigInt(payload.data)) / 1e6);
}

function connectOne(url, timeoutMs) {
  return new Promise((resolve) => {
    const socket = io(url, { transports: ["websocket"], forceNew: true, reconnection: false, timeout: timeoutMs });
    const fail = () => {
      socket.close();
      resolve(false);
    };
    const timer = setTimeout(fail, timeoutMs);
    socket.on("Timer", record);
    socket.once("connect_error", () => {
      clearTimeout(timer);
      fail();
    });
    socket.once("connect", () => {
      socket.timeout(timeoutMs).emit("joinRoom", { roomId: "Korvane" }, (error) => {
        clearTimeout(timer);
        if (error) {
          fail();
          return;
        }
        socket.on("disconnect", () => disconnects++);
        sockets.push(socket);
        resolve(true);
      });
    });
  });
}

async function connect({ url, count, concurrency, timeoutMs }) {
  let next = 0;
  let failed = 0;
  const lane = async () => {
    while (next < count) {
      next++;
      if (!(await connectOne(url, timeoutMs))) failed++;
    }
  };
  await Promise.all(Array.from({ length: Math.min(concurrency, count) }, lane));
  return { connected: count - failed, failed };
}

parentPort.on("message", async (message) => {
  switch (message.cmd) {
    case "connect":
      parentPort.postMessage({ id: message.id, ...(await connect(message)) });
      break;
    case "received":
      parentPort.postMessage({ id: message.id, count: latencies.get(message.seq)?.length ?? 0 });
      break;
    case "results": {
      const wanted = message.seqs.flatMap((seq) => latencies.get(seq) ?? []);
      parentPort.postMessage({ id: message.id, latencies: Float64Array.from(wanted), disconnects });
      break;
    }
    case "disconnect":
      for (const socket of sockets) socket.disconnect();
      sockets.length = 0;
      latencies.clear();
      disconnects = 0;
      parentPort.postMessage({ id: message.id });
      break;
    default:
      throw new Error(`unknown command ${message.cmd}`);
  }
});
