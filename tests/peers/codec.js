'use strict';
// The independent reference codecs behind a line protocol: one JSON request per line on standard
// input, one JSON answer per line on standard output ({ok, result} or {ok: false, error}).
// Bytes travel as hexadecimal text.
const readline = require('readline');
const protocol = require('pomelo-protocol');
const protobuf = require('pomelo-protobuf');

const hex = (bytes) => Buffer.from(bytes).toString('hex');
const bytes = (text) => Buffer.from(text || '', 'hex');

function packageDecode(buffer) {
  const decoded = protocol.Package.decode(buffer);
  const list = Array.isArray(decoded) ? decoded : [decoded];
  return list.map((p) => ({ type: p.type, body: p.body ? hex(p.body) : '' }));
}

function messageDecode(buffer) {
  const m = protocol.Message.decode(buffer);
  return { id: m.id, type: m.type, compressRoute: m.compressRoute, route: m.route, body: hex(m.body) };
}

function time(count, work) {
  for (let i = 0; i < Math.min(count, 1000); i++) work();
  const start = process.hrtime.bigint();
  for (let i = 0; i < count; i++) work();
  return Number(process.hrtime.bigint() - start) / count;
}

const ops = {
  pkgEncode: (r) => hex(protocol.Package.encode(r.type, r.body === null ? undefined : bytes(r.body))),
  pkgDecode: (r) => packageDecode(bytes(r.hex)),
  msgEncode: (r) => hex(protocol.Message.encode(r.id, r.type, r.compressRoute, r.route, bytes(r.body))),
  msgDecode: (r) => messageDecode(bytes(r.hex)),
  // The parsed form is what a server hands its clients in the handshake.
  pbParse: (r) => protobuf.parse(r.protos),
  pbInit: (r) => {
    protobuf.init({ encoderProtos: r.encoder, decoderProtos: r.decoder });
    return true;
  },
  pbEncode: (r) => hex(protobuf.encode(r.route, r.msg)),
  pbDecode: (r) => JSON.stringify(protobuf.decode(r.route, bytes(r.hex))),
  // Nanoseconds per call of the reference codecs on the same inputs the host's codec is timed on:
  // a notify written from its JSON object, a framed push read to a JSON object, and a protobuf
  // body both ways (read to JSON text).
  bench: (r) => {
    const push = bytes(r.pushHex);
    const pb = bytes(r.pbHex);
    return {
      jsonEncode: time(r.count, () => protocol.Package.encode(protocol.Package.TYPE_DATA,
        protocol.Message.encode(0, protocol.Message.TYPE_NOTIFY, false, r.route, protocol.strencode(JSON.stringify(r.msg))))),
      jsonDecode: time(r.count, () => {
        const p = protocol.Package.decode(push);
        const m = protocol.Message.decode(p.body);
        return JSON.parse(protocol.strdecode(m.body));
      }),
      pbEncode: time(r.count, () => protobuf.encode(r.pbRoute, r.pbMsg)),
      pbDecode: time(r.count, () => JSON.stringify(protobuf.decode(r.pbRoute, pb))),
    };
  },
};

const lines = readline.createInterface({ input: process.stdin, terminal: false });
lines.on('line', (line) => {
  let answer;
  try {
    const request = JSON.parse(line);
    answer = { ok: true, result: ops[request.op](request) };
  } catch (e) {
    answer = { ok: false, error: String(e && e.stack || e) };
  }
  process.stdout.write(JSON.stringify(answer) + '\n');
});
lines.on('close', () => process.exit(0));
